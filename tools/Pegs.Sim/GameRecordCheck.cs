namespace Pegs.Sim;

/// <summary>
/// Whether a games.csv row is one the run described by its run.json could have written: the cohort,
/// the game index in this shard's share, the seed the run gives that game, the run's bot, and every
/// count within what a game can produce. A row edited by hand usually breaks one of these even
/// before the digest is looked at; the digest catches the rest.
/// </summary>
public static class GameRecordCheck
{
    public static string? Problem(GameRecord r, SimParameters run)
    {
        if (r.Game < 0 || r.Game >= run.Games) return $"game {r.Game} is outside the run's 0 to {run.Games - 1}";
        if (!run.PlaysGame(r.Game)) return $"game {r.Game} is not one of shard {run.ShardIndex}/{run.ShardCount}";
        if (r.Seed != run.SeedOf(r.Game)) return $"game {r.Game} has seed {r.Seed}, the run gives it {run.SeedOf(r.Game)}";
        if (r.Bot != run.Bot) return $"bot {SimParameters.Escaped(r.Bot)}, the run's is {run.Bot}";
        if (r.Score < 0) return $"score {r.Score} is negative";
        // With sessions a row is a player: up to every session's frames, several games and revives.
        int sessions = Math.Max(1, run.Sessions);
        long maxFrames = (long)SimGame.MaxFrames(run.MaxMinutes) * sessions;
        if (r.Frames < 1 || r.Frames > maxFrames) return $"{r.Frames} frames, not from 1 to the run's limit of {maxFrames}";
        if (run.Sessions == 0 && r.Ended == GameRecord.EndedCut && r.Frames != maxFrames) return $"cut after {r.Frames} frames, the run cuts at {maxFrames}";
        if (r.HighestRing < 0 || r.HighestRing > Pegs.Core.Torus.TopValue) return $"highest ring {r.HighestRing}, not from 0 to {Pegs.Core.Torus.TopValue}";
        if (r.Level < 1) return $"level {r.Level} is below 1";
        (string Name, int Value)[] counts =
        [
            ("moves", r.Moves), ("merges", r.Merges), ("towers", r.Towers), ("revives_offered", r.RevivesOffered),
            ("revives_taken", r.RevivesTaken), ("rewarded_requested", r.RewardedRequested), ("rewarded_shown", r.RewardedShown),
            ("interstitials_requested", r.InterstitialsRequested), ("interstitials_shown", r.InterstitialsShown),
            ("discard_moves", r.DiscardMoves), ("discard_drops", r.DiscardDrops),
        ];
        foreach (var (name, value) in counts)
        {
            if (value < 0) return $"{name} {value} is negative";
        }
        if (run.Sessions == 0 && r.RevivesOffered > 1) return $"{r.RevivesOffered} revives offered, a game offers one";
        if (r.RevivesTaken > r.RevivesOffered) return "more revives taken than offered";
        if (r.RewardedShown > r.RewardedRequested) return "more rewarded videos shown than asked for";
        if (r.InterstitialsShown > r.InterstitialsRequested) return "more interstitials shown than asked for";
        if (r.DiscardMoves > r.Moves) return "more rings put on the discard peg than moves";
        return null;
    }
}
