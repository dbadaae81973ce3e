using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pegs.Sim;

/// <summary>
/// What decides a run's games: two runs with equal parameters play identical games. Kept beside the
/// output as run.json, so that shards can be checked against each other before they are merged.
/// </summary>
public sealed record SimParameters
{
    public const string FileName = "run.json";

    public string[] Cohorts { get; init; } = [""];
    public int Games { get; init; } = 100;
    public string Bot { get; init; } = Pegs.Players.PlayerModel.LookaheadName;
    public int Seed { get; init; } = 1;
    public double WatchRate { get; init; } = 0.4;
    public double MaxMinutes { get; init; } = 120;
    /// <summary>
    /// Sessions a simulated player plays (0: one game, a fresh player's first launch). With sessions
    /// each row is a player: every session is a launch on the same save, MaxMinutes of play long,
    /// with a break on the simulated wall clock before the next.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int Sessions { get; init; }
    /// <summary>The break between sessions, drawn evenly from this range of minutes for each break.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public double BreakMinMinutes { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public double BreakMaxMinutes { get; init; }
    public const int MaxSessions = 1000;
    /// <summary>An assumption about players, off by default: the chance a player stops for good right after an interstitial / a lost game.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public double QuitAfterInterstitial { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public double QuitAfterLoss { get; init; }

    /// <summary>Sessions a player's row shows it played: every session but a player's last runs its full length.</summary>
    public int SessionsPlayed(GameRecord row)
    {
        long perSession = SimGame.MaxFrames(MaxMinutes);
        return (int)Math.Min(Math.Max(1, Sessions), (row.Frames + perSession - 1) / perSession);
    }

    /// <summary>This output's share of the games, 1-based; 1 of 1 for a whole run.</summary>
    public int ShardIndex { get; init; } = 1;
    public int ShardCount { get; init; } = 1;
    /// <summary>The build that played the games; shards from different builds do not merge.</summary>
    public string Build { get; init; } = Pegs.Services.BuildIdentity.Current;
    /// <summary>
    /// For runs pooled by <c>merge --pool</c>: the whole runs this one joins, in order; their games
    /// follow each other (the second run's game 0 is this run's game Games-of-the-first). Absent otherwise.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public PooledRun[]? Pooled { get; init; }

    /// <summary>The seed game <paramref name="game"/> was dealt from: the run's, or in a pooled run its own run's.</summary>
    public int SeedOf(int game)
    {
        if (Pooled == null) return GameAssignment.SeedFor(Seed, game);
        foreach (var part in Pooled)
        {
            if (game < part.Games) return GameAssignment.SeedFor(part.Seed, game);
            game -= part.Games;
        }
        return GameAssignment.SeedFor(Seed, game);
    }

    /// <summary>Everything that decides how a game is played, but the seed and the number of games: runs equal in these pool into one sample.</summary>
    public string? SettingsDifference(SimParameters other)
    {
        if (!Cohorts.SequenceEqual(other.Cohorts)) return "the cohorts differ";
        if (Bot != other.Bot) return $"bot {other.Bot} against {Bot}";
        if (!WatchRate.Equals(other.WatchRate)) return $"watch rate {other.WatchRate} against {WatchRate}";
        if (!MaxMinutes.Equals(other.MaxMinutes)) return $"game limit {other.MaxMinutes} against {MaxMinutes} minutes";
        if (Build != other.Build) return "they were played by different builds";
        if (Sessions != other.Sessions || !BreakMinMinutes.Equals(other.BreakMinMinutes) || !BreakMaxMinutes.Equals(other.BreakMaxMinutes)) return "their sessions or breaks differ";
        if (!QuitAfterInterstitial.Equals(other.QuitAfterInterstitial) || !QuitAfterLoss.Equals(other.QuitAfterLoss)) return "their chances of quitting differ";
        return null;
    }

    // The widest run the tool plays or merges. Beyond these a run.json is not one this tool wrote:
    // a merge refuses it before it sizes anything by it.
    public const int MaxCohorts = 64;
    public const int MaxCohortLength = 200;
    public const int MaxGames = 100_000_000;
    public const long MaxGamesInRun = 1_000_000_000;
    public const int MaxShards = 1_000_000;
    public const double MaxMinutesLimit = 100_000;
    private const int MaxBuildLength = 200;
    public const int MaxPooledRuns = 1000;
    private const int MaxSourceLength = 4096;

    /// <summary>
    /// What is out of range, in one line, or null when every field is one the tool can write. Text
    /// from the run is quoted escaped, so a hostile file cannot break the line.
    /// </summary>
    public string? RangeProblem()
    {
        if (Cohorts is null || Cohorts.Length == 0) return "no cohorts";
        if (Cohorts.Length > MaxCohorts) return $"{Cohorts.Length} cohorts, more than {MaxCohorts}";
        foreach (var cohort in Cohorts)
        {
            if (cohort is null) return "a cohort is null";
            if (cohort.Length > MaxCohortLength) return $"a cohort name of {cohort.Length} characters, more than {MaxCohortLength}";
            if (cohort.Any(char.IsControl)) return $"the cohort name {Escaped(cohort)} holds a control character";
        }
        if (Cohorts.Distinct(StringComparer.Ordinal).Count() != Cohorts.Length) return "a cohort is named twice";
        if (Games < 1 || Games > MaxGames) return $"games per cohort {Games}, not from 1 to {MaxGames:N0}";
        if ((long)Games * Cohorts.Length > MaxGamesInRun) return $"{(long)Games * Cohorts.Length:N0} games in the run, more than {MaxGamesInRun:N0}";
        if (Bot is null || Pegs.Players.PlayerModel.ByName(Bot) == null) return $"bot {Escaped(Bot)} is not one of {string.Join(", ", Pegs.Players.PlayerModel.Names)}";
        if (!(WatchRate >= 0 && WatchRate <= 1)) return $"watch rate {WatchRate}, not a share from 0 to 1";
        if (!(MaxMinutes > 0 && MaxMinutes <= MaxMinutesLimit)) return $"game limit {MaxMinutes} minutes, not above 0 and at most {MaxMinutesLimit:N0}";
        if (ShardCount < 1 || ShardCount > MaxShards) return $"shard count {ShardCount}, not from 1 to {MaxShards:N0}";
        if (ShardIndex < 1 || ShardIndex > ShardCount) return $"shard {ShardIndex} of {ShardCount}";
        if (string.IsNullOrEmpty(Build) || Build.Length > MaxBuildLength || Build.Any(char.IsControl)) return $"build {Escaped(Build)} is not a build name";
        if (Sessions < 0 || Sessions > MaxSessions) return $"{Sessions} sessions, not from 0 to {MaxSessions}";
        if (!(BreakMinMinutes >= 0 && BreakMinMinutes <= BreakMaxMinutes && BreakMaxMinutes <= MaxMinutesLimit)) return $"breaks of {BreakMinMinutes} to {BreakMaxMinutes} minutes";
        if (Sessions == 0 && BreakMaxMinutes > 0) return "breaks without sessions";
        if (!(QuitAfterInterstitial >= 0 && QuitAfterInterstitial <= 1) || !(QuitAfterLoss >= 0 && QuitAfterLoss <= 1)) return "a chance of quitting outside 0 to 1";
        if (Sessions == 0 && (QuitAfterInterstitial > 0 || QuitAfterLoss > 0)) return "quitting without sessions";
        if ((double)Sessions * MaxMinutes > MaxMinutesLimit) return $"{Sessions} sessions of {MaxMinutes} minutes, more than {MaxMinutesLimit:N0} minutes of play";
        if (Pooled != null)
        {
            if (Pooled.Length < 2 || Pooled.Length > MaxPooledRuns) return $"pooled from {Pooled.Length} runs, not 2 to {MaxPooledRuns}";
            if (ShardCount != 1) return "a pooled run is split into shards";
            long total = 0;
            foreach (var part in Pooled)
            {
                if (part is null || part.Games < 1 || part.Games > MaxGames) return "a pooled run without games";
                if (part.Source is null || part.Source.Length > MaxSourceLength || part.Source.Any(char.IsControl)) return $"pooled source {Escaped(part?.Source)} is not a folder name";
                if (part.GamesDigest is null || part.GamesDigest.Length != 64 || !part.GamesDigest.All(ch => ch is >= '0' and <= '9' or >= 'a' and <= 'f')) return "a pooled run's digest is not SHA-256";
                total += part.Games;
            }
            if (total != Games) return $"pooled runs hold {total} games a cohort, the run says {Games}";
            if (Pooled.Select(p => p.Seed).Distinct().Count() != Pooled.Length) return "two pooled runs have the same seed, so the same games";
        }
        return null;
    }

    /// <summary>Text from a file, quoted, every control character written as an escape, cut to a readable length.</summary>
    public static string Escaped(string? text)
    {
        if (text is null) return "null";
        return Pegs.Services.PrintableText.Quote(text.Length > 80 ? text[..80] + "..." : text);
    }

    /// <summary>How many games of each cohort this shard plays, without listing them.</summary>
    [JsonIgnore]
    public int GamesPerCohortInShard => Games / ShardCount + (ShardIndex - 1 < Games % ShardCount ? 1 : 0);

    /// <summary>Game indices this shard plays: every ShardCount-th, so shards never overlap and together cover all.</summary>
    public bool PlaysGame(int game) => game % ShardCount == ShardIndex - 1;

    public IEnumerable<GameAssignment> Assignments()
    {
        for (int c = 0; c < Cohorts.Length; c++)
        {
            for (int game = 0; game < Games; game++)
            {
                if (PlaysGame(game)) yield return new GameAssignment(c, Cohorts[c], game, GameAssignment.SeedFor(Seed, game));
            }
        }
    }

    /// <summary>The same run as a whole (shard 1 of 1).</summary>
    public SimParameters Whole() => this with { ShardIndex = 1, ShardCount = 1 };

    /// <summary>Equal but for the shard.</summary>
    public bool SameRunAs(SimParameters other) =>
        Cohorts.SequenceEqual(other.Cohorts) && Games == other.Games && Bot == other.Bot && Seed == other.Seed
        && WatchRate.Equals(other.WatchRate) && MaxMinutes.Equals(other.MaxMinutes) && Build == other.Build
        && ShardCount == other.ShardCount && Pooled == null && other.Pooled == null
        && Sessions == other.Sessions && BreakMinMinutes.Equals(other.BreakMinMinutes) && BreakMaxMinutes.Equals(other.BreakMaxMinutes)
        && QuitAfterInterstitial.Equals(other.QuitAfterInterstitial) && QuitAfterLoss.Equals(other.QuitAfterLoss);

    public string ToJson() => JsonSerializer.Serialize(this, RunJson.Default.SimParameters);

    public static SimParameters FromJson(string text) =>
        JsonSerializer.Deserialize(text, RunJson.Default.SimParameters) ?? throw new JsonException("empty run description");
}
