using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Players;

namespace Pegs.Sim;

/// <summary>
/// A returning player: <see cref="SimParameters.Sessions"/> launches on one save, each with
/// <see cref="SimParameters.MaxMinutes"/> of play (the bot plays game after game), and a break on
/// the simulated wall clock between them, drawn from the break range with the player's own random
/// source. The board, the discard peg's countdown and everything else the game stores carry over,
/// so rules that run on the wall clock (the discard drop, the advert spacing) act as they would for
/// a real player coming back. One row for the player: score is the total of every game finished
/// plus the one left on the board, counts are summed over the sessions, level is where the player
/// ends, "finished" means the last game had ended when the last session did.
/// </summary>
public static class SimPlayer
{
    public static GameRecord Play(GameAssignment assignment, SimParameters parameters)
    {
        var clock = new FakeClock();
        var store = new MemorySettingsStore();
        var breaks = new Random(assignment.Seed);
        // Its own source, so that turning quitting on leaves the breaks as they were.
        var quitting = new Random(unchecked(assignment.Seed * 31 + 17));
        bool quit = false;
        var model = PlayerModel.ByName(parameters.Bot) ?? throw new ArgumentException($"unknown bot {parameters.Bot}");
        var watch = new BoardWatch();
        var rules = new RuleWatch(assignment.Cohort);
        int sessionFrames = SimGame.MaxFrames(parameters.MaxMinutes);
        long score = 0;
        int frames = 0, moves = 0, merges = 0, level = 1, revivesOffered = 0, revivesTaken = 0, rewardedRequested = 0, rewardedShown = 0;
        int interstitialsRequested = 0, interstitialsShown = 0, discardMoves = 0, discardDrops = 0, soonerThanUsual = 0, clearsOfMore = 0;
        bool tutorialPlayed = false, lastFinished = false;
        for (int session = 0; session < parameters.Sessions && !quit; session++)
        {
            if (session > 0)
            {
                double minutes = parameters.BreakMinMinutes + breaks.NextDouble() * (parameters.BreakMaxMinutes - parameters.BreakMinMinutes);
                clock.Advance(TimeSpan.FromTicks((long)(minutes * TimeSpan.TicksPerMinute)));
            }
            // Each launch its own draws, as a new process would have; still fixed by the player's seed.
            int launchSeed = unchecked(assignment.Seed + session * 7919);
            using (var launch = new SimLaunch(launchSeed, assignment.Cohort, store, clock, model, parameters.WatchRate))
            {
                var sdk = launch.Sdk;
                var bot = launch.Bot;
                rules.NewSession();
                int finishedBefore = 0, shownBefore = 0;
                for (int f = 0; f < sessionFrames && !quit; f++)
                {
                    var game = launch.Step(watch, rules);
                    frames++;
                    tutorialPlayed |= game?.isTutorial == true;
                    if (sdk.FinishedScores.Count > finishedBefore)
                    {
                        finishedBefore = sdk.FinishedScores.Count;
                        lastFinished = true;
                        if (parameters.QuitAfterLoss > 0 && quitting.NextDouble() < parameters.QuitAfterLoss) quit = true;
                    }
                    else if (game?.IsActive == true)
                    {
                        lastFinished = false;
                    }
                    if (sdk.InterstitialsShown > shownBefore)
                    {
                        shownBefore = sdk.InterstitialsShown;
                        if (parameters.QuitAfterInterstitial > 0 && quitting.NextDouble() < parameters.QuitAfterInterstitial) quit = true;
                    }
                }
                score += sdk.FinishedScores.Sum();
                level = launch.Game!.levelMgr.GetLevel();
                moves += bot.MovesMade;
                merges += sdk.Merges;
                revivesOffered += bot.RevivesOffered;
                revivesTaken += bot.RevivesTaken;
                rewardedRequested += sdk.RewardedRequested;
                rewardedShown += sdk.RewardedShown;
                interstitialsRequested += sdk.InterstitialsRequested;
                interstitialsShown += sdk.InterstitialsShown;
                discardMoves += bot.DiscardMoves;
                discardDrops += sdk.DiscardDrops;
                soonerThanUsual += sdk.InterstitialsSoonerThanUsual;
                clearsOfMore += sdk.ClearsOfMoreThanOne;
                if (session == parameters.Sessions - 1 || quit) score += lastFinished ? 0 : StoredValues.GetLong(SettingsKeys.Score, 0);
            }
        }
        var record = new GameRecord
        {
            Cohort = assignment.Cohort, CohortIndex = assignment.CohortIndex, Game = assignment.Game, Seed = assignment.Seed, Bot = model.Name,
            Score = score, Moves = moves, Merges = merges, Towers = watch.Towers, HighestRing = watch.Highest, Level = level, Frames = frames,
            RevivesOffered = revivesOffered, RevivesTaken = revivesTaken, RewardedRequested = rewardedRequested, RewardedShown = rewardedShown,
            InterstitialsRequested = interstitialsRequested, InterstitialsShown = interstitialsShown, DiscardMoves = discardMoves, DiscardDrops = discardDrops,
            Ended = lastFinished ? GameRecord.EndedFinished : GameRecord.EndedCut,
        };
        var totals = new SimPublisherSdk.Totals(soonerThanUsual, clearsOfMore);
        return record with { Rules = RuleCounts.Format(rules.Counts(record, totals, tutorialPlayed)) };
    }
}
