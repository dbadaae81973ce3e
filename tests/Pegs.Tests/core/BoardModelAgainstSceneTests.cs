using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Players;
using Pegs.Rules;

namespace Pegs.Tests.Core;

/// <summary>
/// The board model against the scene: seeded random games, played by the bot in the real headless
/// scene with plenty of wildcards and bombs and restored stacks that chain. At every drop the model
/// is given the board as it stands (a peg still playing out an earlier landing counts as what the
/// model said it would become) and lands the same ring. Once the target peg has played the landing
/// out, its rings must be the model's; once the whole board is at rest, the points awarded must be
/// the ones the model scored and the scene's game-over test must agree with the model's.
/// </summary>
[Collection("Platform")]
public class BoardModelAgainstSceneTests
{
    public static TheoryData<string, int, int, int, bool> Boards => new()
    {
        // cohort, row pegs, stack limit, discard capacity, merges on the discard peg
        { "", 4, 8, 2, true },
        { Cohort.NewEffects, 3, 6, 3, true },
        { Cohort.DiscardTopMerge, 2, 5, 2, true },
        { Cohort.DiscardMergeDisabled + " " + Cohort.NewEffects, 1, 7, 2, true },
        { Cohort.ValuesHelpingFast + " " + Cohort.DiscardTopMerge + " " + Cohort.NewEffects, 4, 4, 1, false },
        { Cohort.ValuesIncrementalBig + " " + Cohort.DiscardRemoveAll, 3, 9, 4, true },
    };

    private const int MovesPerGame = 450;
    private const int Seeds = 2;

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_landing_plays_out_as_the_model_said(string cohort, int rowPegs, int limit, int discardCapacity, bool discardMerges)
    {
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var run = new DifferentialRun(cohort, rowPegs, limit, discardCapacity, discardMerges, seed);
            run.Play(MovesPerGame);
            Assert.True(run.Merges > 0 && run.Towers > 0 && run.GameOvers > 0 && run.Stacks >= MovesPerGame,
                $"seed {seed}: {run.Merges} merges, {run.Towers} towers, {run.GameOvers} game overs, {run.Stacks} stacks compared");
        }
    }

    private sealed class DifferentialRun
    {
        private readonly TestGame _game;
        private readonly GameBot _bot;
        private readonly bool _discardMerges;
        private readonly int _seed;
        // What each peg (the discard peg last) will hold once it has played out what it was given.
        private readonly int[]?[] _expected;
        private readonly List<long> _expectedPoints = [];
        private bool? _expectedGameOver;
        private int _eventsSeen;
        private bool _outOfPlay = true;
        private readonly int[] _landingsBefore;
        private readonly List<BoardEvent> _events = [];

        public int Merges { get; private set; }
        public int Towers { get; private set; }
        public int GameOvers { get; private set; }
        public int Stacks { get; private set; }

        public DifferentialRun(string cohort, int rowPegs, int limit, int discardCapacity, bool discardMerges, int seed)
        {
            _seed = seed;
            _discardMerges = discardMerges;
            var random = new Random(seed * 7919 + rowPegs);
            _game = new TestGame(cohort, firstFrame: false, host: new TestHost(seed), arrange: () =>
            {
                Platform.Current.Settings.SetInt(SettingsKeys.PivotCount, rowPegs);
                Platform.Current.Settings.SetInt(SettingsKeys.StackMaxSize, limit);
                Platform.Current.Settings.SetInt(SettingsKeys.DiscardStackMaxSize, discardCapacity);
                StoredValues.SetBool(SettingsKeys.IsMergeOnDiscardPileEnabled, discardMerges);
                // Restored stacks with equal neighbours, high values and bombs: they chain and
                // complete towers on their own as soon as the board is up.
                for (int peg = 0; peg < rowPegs; peg++)
                {
                    var rings = new int[random.Next(0, limit + 1)];
                    for (int i = 0; i < rings.Length; i++)
                        rings[i] = random.Next(5, 11) + (random.Next(12) == 0 ? BombTorus.valueOffset : 0);
                    TestGame.Board(peg, rings);
                }
                // Past the level where bombs start, so that every game sees wildcards and bombs.
                StoredValues.SetLong(SettingsKeys.Progress, 512L * (LevelMgr.BombLevel + 1) * LevelMgr.BombLevel);
                var shared = SharedBoardState.Current;
                shared.rainbowChance = 12;
                shared.bombChance = 8;
                shared.rainbowsCntPerLevel = 1000;
                shared.bombsCntPerLevel = 1000;
            });
            _game.Host.Sdk.DefaultRewardedVideoOutcome = true;
            _bot = GameBot.Attach(_game.Host.Scene, seed: seed, model: new RandomPlayer());
            _bot.thinkFrames = 1;
            _bot.dragFrames = 1;
            _expected = new int[]?[rowPegs + 1];
            _landingsBefore = new int[rowPegs + 1];
        }

        private IReadOnlyList<Pivot> Pegs => _game.Row.Pivots;
        private Pivot PegAt(int index) => index < Pegs.Count ? Pegs[index] : _game.Discard;
        private bool HasDiscard => _game.Discard.Node.ActiveInHierarchy && _game.Discard.Capacity > 0;

        private static int[] Rings(Pivot peg, int drop = 0) =>
            peg.toruses.Take(peg.toruses.Count - drop).Select(t => t.BoardRing).ToArray();

        public void Play(int moves)
        {
            int frames = 0;
            // The first frame restores the stored board; the pegs then merge what it holds on their own.
            Step();
            while (_bot.MovesMade < moves)
            {
                Assert.True(++frames < moves * 400, $"seed {_seed}: stuck at {_bot.MovesMade} moves ({_bot.DebugState})");
                for (int i = 0; i < _landingsBefore.Length; i++) _landingsBefore[i] = PegAt(i)._torusActiveMoves;
                Step();
                if (!_outOfPlay) Check();
            }
        }

        /// <summary>
        /// One frame. While the game is not in play (the revive offer, the finish, the menus) the
        /// board may be trimmed or emptied: nothing is compared, and the board the game comes back
        /// with is settled afresh. The discard peg's countdown may drop rings at any time.
        /// </summary>
        private void Step()
        {
            _game.Host.Step();
            var events = _game.Events;
            for (; _eventsSeen < events.Count; _eventsSeen++)
            {
                if (events[_eventsSeen] is EventNames.DiscardClean1 or EventNames.DiscardCleanAll) _expected[^1] = null;
            }
            if (!_game.Game.IsActive)
            {
                _outOfPlay = true;
                return;
            }
            if (_outOfPlay) ExpectRestoredStacks();
        }

        /// <summary>A board just restored (a launch, a new game, a revive) must settle as the model settles it.</summary>
        private void ExpectRestoredStacks()
        {
            _outOfPlay = false;
            _game.Scores.Clear();
            _expectedPoints.Clear();
            _expectedGameOver = null;
            Array.Clear(_expected);
            for (int i = 0; i < _expected.Length; i++)
            {
                var model = Model();
                if (i == Pegs.Count && !HasDiscard) continue;
                int peg = i == Pegs.Count ? model.DiscardIndex : i;
                // The discard peg scans only after a landing, never a restored stack.
                if (i == Pegs.Count) { _expected[i] = Rings(PegAt(i)); continue; }
                var outcome = model.Settle(peg);
                _expected[i] = Stack(model, peg);
                AddPoints(outcome);
            }
        }

        private void AddPoints(MoveOutcome outcome)
        {
            foreach (var e in _events)
                if (e.Kind == BoardEventKind.Scored) _expectedPoints.Add(e.Points);
            _events.Clear();
            Merges += outcome.Merges;
            Towers += outcome.Towers;
        }

        /// <summary>The board as it stands, a peg still at work counting as what it will become.</summary>
        private BoardModel Model(int landingOn = -1)
        {
            var model = new BoardModel();
            model.Reset(Pegs.Count, Pivot.GetTorusesLimitCnt(), HasDiscard, HasDiscard ? _game.Discard.Capacity : 0,
                Cohort.Has(Cohort.DiscardTopMerge), _discardMerges && !Cohort.Has(Cohort.DiscardMergeDisabled));
            for (int i = 0; i < model.PegCount; i++)
            {
                var rings = i == landingOn ? Rings(PegAt(i), drop: 1) : _expected[i] ?? Rings(PegAt(i));
                foreach (int ring in rings) model.Push(i, ring);
            }
            model.Events = _events;
            _events.Clear();
            return model;
        }

        private static int[] Stack(BoardModel model, int peg) =>
            Enumerable.Range(0, model.Height(peg)).Select(slot => model.RingAt(peg, slot)).ToArray();

        private void Check()
        {
            for (int i = 0; i < _landingsBefore.Length; i++)
            {
                if (i == Pegs.Count && !HasDiscard) continue;
                var peg = PegAt(i);
                if (_landingsBefore[i] == 0 && peg._torusActiveMoves > 0) Dropped(i, peg);
                else if (_expected[i] is { } expected && !peg.IsBusy())
                {
                    Assert.True(expected.SequenceEqual(Rings(peg)),
                        $"seed {_seed}, peg {i}: the scene holds [{string.Join(",", Rings(peg))}], the model said [{string.Join(",", expected)}]");
                    _expected[i] = null;
                    Stacks++;
                }
                else if (_expected[i] == null && peg._activeMerges > 0)
                {
                    Assert.Fail($"seed {_seed}, peg {i}: merging [{string.Join(",", Rings(peg))}] though the model settled it");
                }
            }
            // The game-over test waits for the row pegs only; the discard peg does not keep a game going.
            bool rowSettled = Enumerable.Range(0, Pegs.Count).All(i => _expected[i] == null && !Pegs[i].IsBusy());
            if (rowSettled && _expectedGameOver is bool gameOver)
            {
                Assert.True(gameOver == _game.Row.IsComplete(_game.Active),
                    $"seed {_seed}: the model said game over {gameOver} for ring {_game.Active.BoardRing} on " + Board());
                if (gameOver) GameOvers++;
                _expectedGameOver = null;
            }
            if (Array.TrueForAll(_expected, e => e == null) && AtRest())
            {
                var awarded = _game.Scores.Select(s => s.value).Order().ToList();
                Assert.True(_expectedPoints.Order().SequenceEqual(awarded),
                    $"seed {_seed}: awarded [{string.Join(",", awarded)}], the model scored [{string.Join(",", _expectedPoints.Order())}]");
                _game.Scores.Clear();
                _expectedPoints.Clear();
            }
        }

        private bool AtRest() => Pegs.All(p => !p.IsBusy()) && !_game.Discard.IsBusy();

        private string Board() => string.Join(" | ", Enumerable.Range(0, _expected.Length).Select(i => string.Join(",", Rings(PegAt(i)))));

        private void Dropped(int index, Pivot peg)
        {
            var model = Model(landingOn: index);
            int ring = peg.toruses[^1].BoardRing;
            Assert.True(model.CanTake(index, ring), $"seed {_seed}: the model refuses ring {ring} on peg {index}");
            var outcome = model.Land(index, ring);
            _expected[index] = Stack(model, index);
            AddPoints(outcome);
            _expectedGameOver = model.IsGameOver(_game.Active.BoardRing);
        }
    }
}
