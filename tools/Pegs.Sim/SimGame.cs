using Pegs.Engine;
using Pegs.Flow;
using Pegs.SceneSetup;
using Pegs.Storage;

namespace Pegs.Sim;

/// <summary>
/// Plays one whole game headless, as a fresh player's first launch: empty store, a fixed start on
/// the wall clock that moves 1/60 s a frame, the game's random source seeded from the game's seed,
/// and the bot with its own random source seeded from the same number. The game ends when it
/// reports its finish, or is cut at the length limit.
/// </summary>
public static class SimGame
{
    public const double FramesPerSecond = 60;
    private const float FrameTime = 1f / 60f;
    private const int ScreenWidth = 540;
    private const int ScreenHeight = 960;

    /// <summary>The frame at which a game is cut.</summary>
    public static int MaxFrames(double maxMinutes) => (int)Math.Min(int.MaxValue, maxMinutes * 60 * FramesPerSecond);

    public static GameRecord Play(GameAssignment assignment, SimParameters parameters)
    {
        if (parameters.Sessions > 0) return SimPlayer.Play(assignment, parameters);
        var clock = new FakeClock();
        var sdk = new SimPublisherSdk(assignment.Cohort, clock);
        var quiet = new QuietServices();
        var log = new ConsoleErrorLog();
        var platform = HeadlessRunner.CreatePlatform(assignment.Seed, new MemorySettingsStore(), clock, sdk, quiet, quiet, log, width: ScreenWidth, height: ScreenHeight);
        // A whole sixtieth of a second in ticks, so that a game repeats to the tick.
        var runner = new HeadlessRunner(platform, clock, TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        Platform.Install(platform);
        try
        {
            SampleScene.Register(platform.Scenes);
            platform.Scenes.Load(SampleScene.Name);
            var model = PlayerModel.ByName(parameters.Bot) ?? throw new ArgumentException($"unknown bot {parameters.Bot}");
            // At the pace of the window demo, about a person's: game length in seconds and the advert spacing depend on it.
            var bot = GameBot.Attach(platform.Scenes.Active!, demo: true, seed: assignment.Seed, model: model);
            bot.reviveShare = parameters.WatchRate;

            int maxFrames = MaxFrames(parameters.MaxMinutes);
            var watch = new BoardWatch();
            var rules = new RuleWatch(assignment.Cohort);
            bool tutorialPlayed = false;
            int frames = 0;
            while (sdk.FinishedScore == null && frames < maxFrames)
            {
                runner.Step(FrameTime);
                frames++;
                var game = GameSystem.Find(platform.Scenes.Active!)?.gameMgr;
                watch.Look(game);
                rules.Look(game, bot, clock.NowTicks);
                tutorialPlayed |= game?.isTutorial == true;
            }
            var level = GameSystem.Find(platform.Scenes.Active!)!.gameMgr.levelMgr;
            var record = new GameRecord
            {
                Cohort = assignment.Cohort,
                CohortIndex = assignment.CohortIndex,
                Game = assignment.Game,
                Seed = assignment.Seed,
                Bot = model.Name,
                Score = sdk.FinishedScore ?? StoredValues.GetLong(SettingsKeys.Score, 0),
                Moves = bot.MovesMade,
                Merges = sdk.Merges,
                Towers = watch.Towers,
                HighestRing = watch.Highest,
                Level = level.GetLevel(),
                Frames = frames,
                RevivesOffered = bot.RevivesOffered,
                RevivesTaken = bot.RevivesTaken,
                RewardedRequested = sdk.RewardedRequested,
                RewardedShown = sdk.RewardedShown,
                InterstitialsRequested = sdk.InterstitialsRequested,
                InterstitialsShown = sdk.InterstitialsShown,
                DiscardMoves = bot.DiscardMoves,
                DiscardDrops = sdk.DiscardDrops,
                Ended = sdk.FinishedScore != null ? GameRecord.EndedFinished : GameRecord.EndedCut,
            };
            return record with { Rules = RuleCounts.Format(rules.Counts(record, sdk.Acts, tutorialPlayed)) };
        }
        finally
        {
            Platform.Uninstall();
        }
    }
}
