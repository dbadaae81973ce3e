using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Flow;
using Pegs.Controls;
using Pegs.Rules;

namespace Pegs.Players;


/// <summary>
/// A built-in player for headless runs, the simulator and the autoplay demo. It plays through the
/// same operations as a person: it drags the active ring over a peg through the game manager's move
/// cycle, and answers the level-up panel, the revive offer, the finish screen and the tutorial panel
/// by pressing their own buttons once they are shown and answer. Which peg it aims at is its
/// <see cref="model"/>'s choice; it never offers a ring to a peg that would refuse it.
/// </summary>
public sealed class GameBot : Component
{
    /// <summary>Frames between the end of one move and the pick-up of the next.</summary>
    public int thinkFrames = 4;
    /// <summary>Frames the ring is carried from the queue to the peg.</summary>
    public int dragFrames = 3;
    /// <summary>Frames the bot looks at a panel before it answers.</summary>
    public int answerFrames = 20;
    /// <summary>Share of revive offers it watches the video for (the rest it skips).</summary>
    public double reviveShare = 0.5;
    /// <summary>
    /// Frames it lets a stand-in card stay up before it closes it as a player would: longer than an
    /// advert card's countdown, which ends by itself (closing that early would count as not watched).
    /// </summary>
    public int cardPatienceFrames = 300;
    public int seed = 1;
    public PlayerModel model = new SimplePlayer();

    private enum Phase { Idle, Dragging, Aiming }

    private enum ReviveAnswer { None, Watch, Pressed, Skip }

    // Its own random source: the bot's choices must not shift the game's draws.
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
    private ReviveAnswer _reviveAnswer;
    private bool _answering;
    private int _cardFrames;

    /// <summary>What the bot is doing, for failure messages.</summary>
    public string DebugState => $"{model.Name} {_phase} wait {_wait} answering {_answering} revive {_reviveAnswer} target {_target?.id}";
    public int MovesMade { get; private set; }
    /// <summary>Moves onto the discard peg.</summary>
    public int DiscardMoves { get; private set; }
    public int GamesFinished { get; private set; }
    public int LevelUpsAccepted { get; private set; }
    public int RevivesOffered { get; private set; }
    public int RevivesTaken { get; private set; }
    public int RevivesSkipped { get; private set; }

    private Random Random => _random ??= new Random(seed);

    /// <summary>Puts a bot into the scene (once); the host calls it after every scene load.</summary>
    public static GameBot Attach(Scene scene, bool demo = false, int seed = 1, PlayerModel? model = null)
    {
        foreach (var root in scene.Roots)
        {
            var existing = root.GetComponent<GameBot>();
            if (existing != null) return existing;
        }
        var node = scene.CreateNode("GameBot");
        var bot = node.AddComponent<GameBot>();
        bot.seed = seed;
        if (model != null) bot.model = model;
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

        if (WaitForCard(game)) return;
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

    /// <summary>A card over the board takes the pointer: a player could not move until it is gone.</summary>
    private bool WaitForCard(GameMgr game)
    {
        var overlays = this.Services().Overlays;
        if (!overlays.IsCardShown)
        {
            _cardFrames = 0;
            return false;
        }
        CancelMove(game);
        if (++_cardFrames >= cardPatienceFrames)
        {
            overlays.CloseTopmost();
            _cardFrames = 0;
        }
        return true;
    }

    /// <summary>Whatever is asking the player for an answer comes before the next move; the bot presses the panel's own button.</summary>
    private bool AnswerPanels(GameSystem system, GameMgr game)
    {
        var level = game.levelMgr;
        if (level.OpenLevelUpPanel is { } levelPanel)
        {
            var accept = levelPanel.GetComponentInChildren<LevelUpButton>();
            if (!IsPressable(accept) || Delay()) return true;
            accept!.HandleClick();
            LevelUpsAccepted++;
            return true;
        }
        if (game.IsReviveOffered)
        {
            AnswerRevive(game);
            return true;
        }
        ReviveOfferClosed();
        var ui = system.uiMgr;
        if (ui.finishMenu.ActiveInHierarchy)
        {
            var finish = ui.finishMenu.GetComponentInChildren<FinishButton>();
            if (!IsPressable(finish) || Delay()) return true;
            finish!.HandleClick();
            GamesFinished++;
            _phase = Phase.Idle;
            return true;
        }
        if (ui.tutorialCompleteMenu.ActiveInHierarchy)
        {
            var done = ui.tutorialCompleteMenu.GetComponentInChildren<TutorialCompleteButton>();
            if (!IsPressable(done) || Delay(2)) return true;
            done!.HandleClick();
            return true;
        }
        _answering = false;
        return false;
    }

    /// <summary>A person can press only a button that is shown and answers.</summary>
    private static bool IsPressable(Component? button) =>
        button != null && button.Node.ActiveInHierarchy && button.GetComponent<UIButton>() is not { interactable: false };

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
        var menu = game.reviveMenu?.GetComponent<ReviveMenu>();
        if (menu == null) return;
        switch (_reviveAnswer)
        {
            case ReviveAnswer.None:
                if (Delay()) return;
                RevivesOffered++;
                _reviveAnswer = Random.NextDouble() < reviveShare ? ReviveAnswer.Watch : ReviveAnswer.Skip;
                return;
            case ReviveAnswer.Watch:
                if (!IsPressable(menu.reviveButton)) return;
                _reviveAnswer = ReviveAnswer.Pressed;
                menu.reviveButton.HandleClick();
                return;
            case ReviveAnswer.Pressed:
                // The offer is back and answers again: the video ended unwatched, so let it go.
                if (IsPressable(menu.reviveButton)) _reviveAnswer = ReviveAnswer.Skip;
                return;
            case ReviveAnswer.Skip:
                if (!IsPressable(menu.skipReviveButton)) return;
                menu.skipReviveButton.HandleClick();
                RevivesSkipped++;
                _reviveAnswer = ReviveAnswer.None;
                return;
        }
    }

    /// <summary>The offer closed: after a pressed revive button that means the video was watched and the game goes on.</summary>
    private void ReviveOfferClosed()
    {
        if (_reviveAnswer == ReviveAnswer.Pressed) RevivesTaken++;
        _reviveAnswer = ReviveAnswer.None;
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
                _target = model.ChoosePivot(game, active, Random);
                if (_target == null) return;
                if (Cohort.Has(Cohort.TapMoves))
                {
                    // Tap cohort: the first touch starts the game, the tap on the peg flies the ring there.
                    game.MoveActiveTorus(GroundPoint(_target));
                    line.TapLandAt(_target);
                    CountMove(_target);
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
                if (lands) CountMove(_target!);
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

    private void CountMove(Pivot target)
    {
        MovesMade++;
        if (target is DiscardPivot) DiscardMoves++;
    }

    private static Vector3 GroundPoint(Pivot pivot) => pivot.Transform.Position with { Y = 0f };
}
