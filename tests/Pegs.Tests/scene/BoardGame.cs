using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.Queue;
using Pegs.SceneSetup;
using Pegs.Tests.Support;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;

/// <summary>
/// "SampleScene" launched on a fresh test platform and run through its first frame, so the chosen
/// game manager has restored its pegs and dealt its rings. Arrange the store or the SDK first.
/// </summary>
public sealed class BoardGame
{
    private BoardGame(TestHost host)
    {
        Host = host;
        System = GameSystem.Find(host.Scene) ?? throw new InvalidOperationException("No game system in the scene.");
    }

    public TestHost Host { get; }
    public GameSystem System { get; }
    public GameMgr Game => System.gameMgr;
    public PivotsMgr Row => Game.pivotsMgr;
    public TorusLine Queue => Game.torusLine;
    public IReadOnlyList<Pivot> Pegs => Row.Pivots;
    public Torus Active => Queue.GetActiveTorus();
    public Torus Next => Queue.NextTorus!;

    public static BoardGame Start(Action<TestHost>? arrange = null, int seed = 1, bool firstFrame = true)
    {
        var host = new TestHost(seed);
        arrange?.Invoke(host);
        SampleScene.Register(host.Platform.Scenes);
        host.Load(SampleScene.Name);
        var game = new BoardGame(host);
        if (firstFrame) host.Step();
        return game;
    }

    /// <summary>Stops the game manager's per-frame game-over test and save, for tests of the board alone.</summary>
    public BoardGame Quiet()
    {
        Game.Enabled = false;
        return this;
    }

    /// <summary>A new ring from a saving value, standing where the queue leaves an active ring.</summary>
    public Torus Ring(int savingValue)
    {
        var ring = Queue.Create(savingValue);
        ring.Transform.LocalPosition = TorusLine.ActiveSlot;
        return ring;
    }

    public static float H => Torus.GetTorusHeight();

    public static Vector3 Slot(Pivot peg, int index)
    {
        var p = peg.Transform.LocalPosition;
        return new Vector3(p.X, (index + 0.5f) * H, p.Z);
    }

    public static int[] Values(Pivot peg) => peg.toruses.Select(t => t.Value).ToArray();
}
