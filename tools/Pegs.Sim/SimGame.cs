using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Players;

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

    /// <summary>The frame at which a game is cut.</summary>
    public static int MaxFrames(double maxMinutes) => (int)Math.Min(int.MaxValue, maxMinutes * 60 * FramesPerSecond);

    public static GameRecord Play(GameAssignment assignment, SimParameters parameters)
    {
        if (parameters.Sessions > 0) return SimPlayer.Play(assignment, parameters);
        var clock = new FakeClock();
        var model = PlayerModel.ByName(parameters.Bot) ?? throw new ArgumentException($"unknown bot {parameters.Bot}");
        using var launch = new SimLaunch(assignment.Seed, assignment.Cohort, new MemorySettingsStore(), clock, model, parameters.WatchRate);
        var sdk = launch.Sdk;
        var bot = launch.Bot;
        int maxFrames = MaxFrames(parameters.MaxMinutes);
        var watch = new BoardWatch();
        var rules = new RuleWatch(assignment.Cohort);
        bool tutorialPlayed = false;
        int frames = 0;
        while (sdk.FinishedScore == null && frames < maxFrames)
        {
            var game = launch.Step(watch, rules);
            frames++;
            tutorialPlayed |= game?.isTutorial == true;
        }
        var level = launch.Game!.levelMgr;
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
}
