using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.Queue;
using Pegs.SceneSetup;
using Pegs.Storage;

namespace Pegs.Tests.Support;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

/// <summary>
/// "SampleScene" launched on a test host after the store and SDK were arranged, run through its
/// first frame, so the chosen game manager has restored its pegs and dealt its rings. Helpers play
/// moves through the game manager, reach the board's parts and watch the score.
/// </summary>
public sealed class TestGame
{
    public TestGame(string? cohort = null, string? rings = null, Action? arrange = null, TestHost? host = null, bool firstFrame = true)
    {
        Host = host ?? new TestHost();
        Host.Sdk.Cohort = cohort;
        if (rings != null) Host.Store.SetString(SettingsKeys.TorusPreSequence, rings);
        arrange?.Invoke();
        SampleScene.Register(Host.Platform.Scenes);
        Host.Load(SampleScene.Name);
        Level.ScoreAdded += (value, points, mergeValue) => Scores.Add((value, points, mergeValue, Host.Scene.FrameCount));
        if (firstFrame) Host.Step();
    }

    /// <summary>A launch on a fresh host seeded with <paramref name="seed"/>; <paramref name="arrange"/> prepares that host first.</summary>
    public static TestGame Start(Action<TestHost>? arrange = null, int seed = 1, bool firstFrame = true)
    {
        var host = new TestHost(seed);
        return new TestGame(arrange: arrange == null ? null : () => arrange(host), host: host, firstFrame: firstFrame);
    }

    public TestHost Host { get; }
    public GameSystem System => GameSystem.Find(Host.Scene) ?? throw new InvalidOperationException("No game system in the scene.");
    public GameMgr Game => System.gameMgr;
    public LevelMgr Level => Game.levelMgr;
    public PivotsMgr Row => Game.pivotsMgr;
    public TorusLine Queue => Game.torusLine;
    public IReadOnlyList<Pivot> Pegs => Row.Pivots;
    public Pivot Peg(int i) => Row.Pivots[i];
    public DiscardPivot Discard => Game.discardPivot;
    public TouchListener Finger => FingerOf(Game)!;
    /// <summary>The touch listener of a game manager's board: one of its nodes, which reports to that manager.</summary>
    public static TouchListener? FingerOf(GameMgr game) => game.Node.GetComponentInChildren<TouchListener>(includeInactive: true);
    public Torus Active => Queue.GetActiveTorus();
    public Torus Next => Queue.NextTorus!;
    public List<string> Events => Host.Sdk.TrackedEvents;
    public List<(long value, long points, int mergeValue, long frame)> Scores { get; } = [];
    public List<(long value, long points, int mergeValue)> Awards => Scores.Select(s => (s.value, s.points, s.mergeValue)).ToList();
    public int Interstitials => Host.Sdk.CallCount(nameof(IPublisherSdk.ShowInterstitial));
    public List<string> MergeEvents => Events.Where(e => e.StartsWith(EventNames.MergePrefix)).ToList();
    public static float H => Torus.GetTorusHeight();

    /// <summary>Stores a peg's rings (saving values, bottom first) for the next launch.</summary>
    public static void Board(int peg, params int[] rings) => StoredValues.SetIntArray(SettingsKeys.TorusKey(peg), rings);

    /// <summary>Where the ring at <paramref name="index"/> (from the bottom) of a peg rests.</summary>
    public static Vector3 Slot(Pivot peg, int index)
    {
        var p = peg.Transform.LocalPosition;
        return new Vector3(p.X, (index + 0.5f) * H, p.Z);
    }

    public static int[] Values(Pivot peg) => peg.toruses.Select(t => t.Value).ToArray();

    /// <summary>Stops the game manager's per-frame game-over test and save, for tests of the board alone.</summary>
    public TestGame Quiet()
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

    /// <summary>One drag move through the game manager: carry the ring over the peg, highlight it, let go.</summary>
    public void Land(Pivot peg)
    {
        var active = Active;
        Assert.True(peg.CanLandTorus(active), $"peg {peg.id} refuses a {active.Value}");
        Game.MoveActiveTorus(peg.Transform.Position with { Y = 0 });
        Host.Step();
        Game.HighlightPivot(peg);
        if (active.IsRainbow()) active.Init(peg.GetSizeForRainbow());
        Game.CompleteMoveAction();
    }

    public bool Idle => Pivot.totalActiveMerges == 0 && Row.Pivots.All(p => !p.IsBusy()) && !Discard.IsBusy();

    public int RunUntilIdle(int maxFrames = 900) => Host.RunUntil(() => Idle, maxFrames, "board idle");

    /// <summary>Lands the ring and runs until every landing, merge and tower has ended.</summary>
    public void Play(Pivot peg)
    {
        Land(peg);
        Host.Step();
        RunUntilIdle();
    }
}
