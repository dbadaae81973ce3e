using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.SceneSetup;
using Pegs.Storage;
using Pegs.Tests.Support;

namespace Pegs.Tests.Flow;

using Pegs.Engine;

/// <summary>
/// "SampleScene" launched on a test host after the store and SDK were arranged, run through its
/// first frame, with helpers to play moves through the game manager and to watch the score.
/// </summary>
public sealed class FlowGame
{
    public FlowGame(string? cohort = null, string? rings = null, Action? arrange = null, TestHost? host = null, bool firstFrame = true)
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

    public TestHost Host { get; }
    public GameSystem System => GameSystem.Find(Host.Scene)!;
    public GameMgr Game => System.gameMgr;
    public LevelMgr Level => Game.levelMgr;
    public Pivot Peg(int i) => Game.pivotsMgr.Pivots[i];
    public DiscardPivot Discard => Game.discardPivot;
    public Torus Active => Game.torusLine.GetActiveTorus();
    public List<string> Events => Host.Sdk.TrackedEvents;
    public List<(long value, long points, int mergeValue, long frame)> Scores { get; } = [];
    public List<(long value, long points, int mergeValue)> Awards => Scores.Select(s => (s.value, s.points, s.mergeValue)).ToList();
    public int Interstitials => Host.Sdk.CallCount(nameof(IPublisherSdk.ShowInterstitial));
    public static float H => Torus.GetTorusHeight();

    /// <summary>Stores a peg's rings (saving values, bottom first) for the next launch.</summary>
    public static void Board(int peg, params int[] rings) => StoredValues.SetIntArray(SettingsKeys.TorusKey(peg), rings);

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

    public bool Idle => Pivot.totalActiveMerges == 0 && Game.pivotsMgr.Pivots.All(p => !p.IsBusy()) && !Discard.IsBusy();

    public int RunUntilIdle(int maxFrames = 900) => Host.RunUntil(() => Idle, maxFrames, "board idle");

    /// <summary>Lands the ring and runs until every landing, merge and tower has ended.</summary>
    public void Play(Pivot peg)
    {
        Land(peg);
        Host.Step();
        RunUntilIdle();
    }

    public List<string> MergeEvents => Events.Where(e => e.StartsWith(EventNames.MergePrefix)).ToList();

    public static Vector3 Slot(Pivot peg, int k) => new(peg.Transform.LocalPosition.X, (k + 0.5f) * H, peg.Transform.LocalPosition.Z);
}
