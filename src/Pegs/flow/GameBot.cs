using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Queue;

namespace Pegs.Flow;


/// <summary>
/// A built-in player for headless runs and the autoplay demo. It plays through the same operations
/// as a person: it drags the active ring over a peg through the game manager's move cycle, and
/// answers the level-up panel, the revive offer, the finish screen and the tutorial panel through
/// the operations their buttons call. It never offers a ring to a peg that would refuse it.
/// </summary>
public sealed class GameBot : Component
{
    /// <summary>Frames between the end of one move and the pick-up of the next.</summary>
    public int thinkFrames = 4;
    /// <summary>Frames the ring is carried from the queue to the peg.</summary>
    public int dragFrames = 3;
    /// <summary>Frames the bot looks at a panel before it answers.</summary>
    public int answerFrames = 20;
    /// <summary>Share of revive offers it takes (the rest it skips).</summary>
    public double reviveShare = 0.5;
    /// <summary>Frames it waits for a rewarded video before it gives up and skips.</summary>
    public int videoPatienceFrames = 1800;
    public int seed = 1;

    private enum Phase { Idle, Dragging, Aiming }

    private Random? _random;

    // The window demo plays slowly enough to follow with the eye.
    private const int DemoThinkFrames = 30;
    private const int DemoDragFrames = 20;
    private const int DemoAnswerFrames = 60;
    private Phase _phase;
    private Pivot? _target;
    private int _wait;
    private int _dragStep;
    private Vector3 _dragFrom;
    private bool _videoPending;
    private int _videoFrames;
    private bool _answering;

    /// <summary>What the bot is doing, for failure messages.</summary>
    public string DebugState => $"{_phase} wait {_wait} answering {_answering} video {_videoPending} target {_target?.id}";
    public int MovesMade { get; private set; }
    public int GamesFinished { get; private set; }
    public int LevelUpsAccepted { get; private set; }
    public int RevivesTaken { get; private set; }
    public int RevivesSkipped { get; private set; }

    /// <summary>Puts a bot into the scene (once); the host calls it after every scene load.</summary>
    public static GameBot Attach(Scene scene, bool demo = false, int seed = 1)
    {
        foreach (var root in scene.Roots)
        {
            var existing = root.GetComponent<GameBot>();
            if (existing != null) return existing;
        }
        var node = scene.CreateNode("GameBot");
        var bot = node.AddComponent<GameBot>();
        bot.seed = seed;
        if (demo)
        {
            bot.thinkFrames = DemoThinkFrames;
            bot.dragFrames = DemoDragFrames;
            bot.answerFrames = DemoAnswerFrames;
        }
        return bot;
    }

    public override void Update()
    {
        var system = GameSystem.Find(Scene);
        var game = system?.gameMgr;
        if (system == null || game == null || !game.IsActiveAndEnabled) return;

        if (_wait > 0)
        {
            _wait--;
            return;
        }
        if (AnswerPanels(system, game)) return;
        if (!game.IsActive)
        {
            CancelMove(game);
            return;
        }
        PlayMove(game);
    }

    /// <summary>Whatever is asking the player for an answer comes before the next move.</summary>
    private bool AnswerPanels(GameSystem system, GameMgr game)
    {
        var level = game.levelMgr;
        if (level.OpenLevelUpPanel != null)
        {
            if (Delay()) return true;
            // What the panel's accept button does.
            level.AcceptPopup();
            LevelUpsAccepted++;
            return true;
        }
        if (game.IsReviveOffered)
        {
            AnswerRevive(game);
            return true;
        }
        if (game.IsFinished)
        {
            if (Delay()) return true;
            // What the finish button does.
            system.InitGame(false);
            MonetizationMgr.ShowAfterLevelLose();
            GamesFinished++;
            _phase = Phase.Idle;
            return true;
        }
        if (game.isTutorial && !game.IsActive && game.torusLine.IsTutorialComplete())
        {
            if (Delay(2)) return true;
            // What the tutorial-complete button does.
            system.InitGameMgr();
            system.InitGame(false);
            return true;
        }
        _answering = false;
        return false;
    }

    /// <summary>True while the bot is still "reading" a panel; the first call starts the pause.</summary>
    private bool Delay(int factor = 1)
    {
        if (_answering)
        {
            _answering = false;
            return false;
        }
        _answering = true;
        _wait = answerFrames * factor;
        return true;
    }

    private void AnswerRevive(GameMgr game)
    {
        if (_videoPending)
        {
            if (++_videoFrames < videoPatienceFrames) return;
            _videoPending = false;
            game.SkipReviveCallback();
            RevivesSkipped++;
            return;
        }
        if (Delay()) return;
        _random ??= new Random(seed);
        if (_random.NextDouble() >= reviveShare)
        {
            // What the skip button does.
            game.SkipReviveCallback();
            RevivesSkipped++;
            return;
        }
        // What the revive button does: a rewarded video, and the revive only when it was watched.
        _videoPending = true;
        _videoFrames = 0;
        var sdk = Platform.Current.Sdk;
        sdk.ShowRewardedVideo(watched =>
        {
            _videoPending = false;
            if (!watched || !game.IsReviveOffered) return;
            sdk.TrackCustomEvent(EventNames.RvRevive);
            game.AcceptReviveCallback();
            RevivesTaken++;
        });
    }

    private void PlayMove(GameMgr game)
    {
        var line = game.torusLine;
        var active = line.GetActiveTorus();
        switch (_phase)
        {
            case Phase.Idle:
            {
                if (TorusLine.torusIsLifted) return;
                _target = ChoosePivot(game, active);
                if (_target == null) return;
                if (Cohort.Has(Cohort.TapMoves))
                {
                    // Tap cohort: the first touch starts the game, the tap on the peg flies the ring there.
                    game.MoveActiveTorus(GroundPoint(_target));
                    line.TapLandAt(_target);
                    MovesMade++;
                    _wait = thinkFrames;
                    return;
                }
                _dragFrom = active.Transform.Position with { Y = 0f };
                _dragStep = 0;
                _phase = Phase.Dragging;
                game.MoveActiveTorus(_dragFrom);
                return;
            }
            case Phase.Dragging:
            {
                _dragStep++;
                float t = Math.Min(1f, _dragStep / (float)Math.Max(1, dragFrames));
                game.MoveActiveTorus(Vector3.Lerp(_dragFrom, GroundPoint(_target!), t));
                if (t < 1f) return;
                if (!_target!.CanLandTorus(active))
                {
                    // Something changed under the finger (the peg got busy): let go over nothing.
                    game.HighlightPivot(null);
                    game.CompleteMoveAction();
                    _phase = Phase.Idle;
                    return;
                }
                // As the peg's target area does when the finger enters it.
                game.HighlightPivot(_target);
                if (active.IsRainbow()) active.Init(_target.GetSizeForRainbow());
                _phase = Phase.Aiming;
                return;
            }
            case Phase.Aiming:
            {
                game.MoveActiveTorus(GroundPoint(_target!));
                bool lands = _target!.CanLandTorus(active);
                if (!lands) game.HighlightPivot(null);
                game.CompleteMoveAction();
                if (lands) MovesMade++;
                _phase = Phase.Idle;
                _target = null;
                _wait = thinkFrames;
                return;
            }
        }
    }

    private void CancelMove(GameMgr game)
    {
        if (_phase == Phase.Idle) return;
        if (TorusLine.torusIsLifted)
        {
            game.HighlightPivot(null);
            game.torusLine.RollbackActiveTorus();
        }
        _phase = Phase.Idle;
        _target = null;
    }

    /// <summary>
    /// A matching top first (the highest, for a wildcard), else the lowest stack while it still has
    /// room to spare, else the discard peg, else the lowest stack that takes the ring at all.
    /// </summary>
    public static Pivot? ChoosePivot(GameMgr game, Torus active)
    {
        Pivot? match = null, lowest = null;
        foreach (var pivot in game.pivotsMgr.Pivots)
        {
            if (!pivot.CanLandTorus(active)) continue;
            if (pivot.Height > 0 && (active.IsRainbow() || pivot.GetLastValue() == active.Value))
            {
                if (match == null || pivot.GetLastValue() > match.GetLastValue()) match = pivot;
            }
            if (lowest == null || pivot.Height < lowest.Height) lowest = pivot;
        }
        if (match != null) return match;
        int limit = Pivot.GetTorusesLimitCnt();
        if (lowest != null && lowest.Height < limit - 1) return lowest;
        var discard = game.discardPivot;
        if (discard != null && discard.Node.ActiveInHierarchy && discard.CanLandTorus(active)) return discard;
        return lowest;
    }

    private static Vector3 GroundPoint(Pivot pivot) => pivot.Transform.Position with { Y = 0f };
}
