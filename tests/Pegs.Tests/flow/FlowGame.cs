using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.SceneSetup;
using Pegs.Storage;
using Pegs.Tests.Support;

namespace Pegs.Tests.Flow;

/// <summary>A launch of the real game scene on a test host, with helpers to play it.</summary>
public sealed class FlowGame
{
    public FlowGame(TestHost? host = null, string? cohort = null, Action<MemorySettingsStore>? before = null)
    {
        Host = host ?? new TestHost();
        Host.Sdk.Cohort = cohort;
        before?.Invoke(Host.Store);
        SampleScene.Register(Host.Platform.Scenes);
        Host.Load(SampleScene.Name);
    }

    public TestHost Host { get; }
    public GameSystem System => GameSystem.Find(Host.Scene)!;
    public GameMgr Game => System.gameMgr;
    public LevelMgr Level => Game.levelMgr;
    public Pivot Peg(int i) => Game.pivotsMgr.Pivots[i];
    public DiscardPivot Discard => Game.discardPivot;
    public List<string> Events => Host.Sdk.TrackedEvents;
    public float H => Torus.GetTorusHeight();

    /// <summary>Stores a peg's rings before the scene loads, bottom first.</summary>
    public static void Board(MemorySettingsStore store, int peg, params int[] rings) => WithStore(store, () => StoredValues.SetIntArray(SettingsKeys.TorusKey(peg), rings));

    public static void WithStore(MemorySettingsStore store, Action write)
    {
        // StoredValues writes through the installed platform, which the host has just installed.
        write();
    }

    /// <summary>One drag move through the game manager: lift over the peg, highlight it, let go.</summary>
    public void Land(Pivot peg)
    {
        var active = Game.torusLine.GetActiveTorus();
        Assert.True(peg.CanLandTorus(active), $"peg {peg.id} refuses a {active.Value}");
        Game.MoveActiveTorus(peg.Transform.Position with { Y = 0 });
        Host.Step();
        Game.HighlightPivot(peg);
        if (active.IsRainbow()) active.Init(peg.GetSizeForRainbow());
        Host.Step();
        Game.CompleteMoveAction();
        Host.Step();
    }

    public void RunUntilIdle(int maxFrames = 600) =>
        Host.RunUntil(() => Pivot.totalActiveMerges == 0 && Game.pivotsMgr.Pivots.All(p => !p.IsBusy()) && !Discard.IsBusy(), maxFrames, "board idle");

    public int[] Rings(Pivot peg) => peg.GetToruses();

    public static Vector3 Slot(Pivot peg, int k, float h) => new(peg.Transform.LocalPosition.X, (k + 0.5f) * h, peg.Transform.LocalPosition.Z);
}
