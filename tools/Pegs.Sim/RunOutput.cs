using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Sim;

/// <summary>
/// A run's folder: run.json (the parameters), games.csv (one row per game, in run order), the digest
/// of those two, summary.txt and the plots. Shard folders hold the same files for their share;
/// merging them writes exactly what one whole run would have.
/// </summary>
public static class RunOutput
{
    public const string GamesFileName = "games.csv";
    private const long MaxRunJsonBytes = 64 * 1024;
    // A row is about 150 bytes; a cohort name at its longest, every character quoted, stays well inside.
    private const long MaxRowBytes = 2 * SimParameters.MaxCohortLength + 1024;

    /// <summary>Writes everything into the held output folder, whole or not at all; returns the summary text.</summary>
    public static string Write(OutputFolder output, SimParameters parameters, IReadOnlyList<GameRecord> records)
    {
        var report = new RunReport(parameters, records);
        string summary = Summary.Build(report);
        output.WriteWhole(staging =>
        {
            File.WriteAllText(Path.Combine(staging, SimParameters.FileName), parameters.ToJson());
            using (var csv = new StreamWriter(Path.Combine(staging, GamesFileName)))
            {
                csv.NewLine = "\n";
                csv.WriteLine(GameRecord.Header);
                foreach (var r in records) csv.WriteLine(r.ToCsv());
            }
            using (var rules = new StreamWriter(Path.Combine(staging, RuleCounts.FileName)))
            {
                rules.NewLine = "\n";
                rules.WriteLine(RuleCounts.Header);
                foreach (var r in records)
                    foreach (var row in RuleCounts.Rows(r)) rules.WriteLine(row);
            }
            OutputDigest.Write(staging);
            File.WriteAllText(Path.Combine(staging, Summary.FileName), summary);
            File.WriteAllText(Path.Combine(staging, SummaryJson.FileName), SummaryJson.Build(report));
            Plots.DrawAll(report, records, staging);
        });
        return summary;
    }

    /// <summary>
    /// One run folder, every byte checked before it is believed: the digest, the parameters' ranges,
    /// the size of games.csv against the games the parameters name, and every row against the run.
    /// </summary>
    public static (SimParameters Parameters, List<GameRecord> Records) Read(string folder)
    {
        string manifest = Path.Combine(folder, SimParameters.FileName);
        string games = Path.Combine(folder, GamesFileName);
        if (!Directory.Exists(folder)) throw SimException.BadInput($"{folder} is not a folder");
        if (!File.Exists(manifest) && !File.Exists(games)) throw SimException.BadInput($"{folder} holds no simulator output ({SimParameters.FileName} and {GamesFileName})");
        var manifestBytes = SafeFile.Read(manifest, MaxRunJsonBytes, out string? problem) ?? throw SimException.BadInput(problem!);
        string text = SafeFile.Text(manifestBytes, manifest, out problem) ?? throw SimException.BadInput(problem!);
        SimParameters parameters;
        try
        {
            parameters = SimParameters.FromJson(text);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw SimException.BadInput($"{manifest} cannot be read: {OneLine(e.Message)}");
        }
        if (parameters.RangeProblem() is { } range) throw SimException.BadInput($"{manifest}: {range}");

        // Sized by what the parameters allow before a byte of it is read.
        long rows = (long)parameters.GamesPerCohortInShard * parameters.Cohorts.Length;
        long maxBytes = (rows + 1) * MaxRowBytes;
        var gamesBytes = SafeFile.Read(games, maxBytes, out problem) ?? throw SimException.BadInput(problem!);
        string rulesPath = Path.Combine(folder, RuleCounts.FileName);
        long maxRules = parameters.Cohorts.Max(c => CohortRule.Of(c).Length);
        var rulesBytes = SafeFile.Read(rulesPath, (rows * maxRules + 1) * MaxRowBytes, out problem) ?? throw SimException.BadInput(problem!);
        var contents = new Dictionary<string, byte[]> { [SimParameters.FileName] = manifestBytes, [GamesFileName] = gamesBytes, [RuleCounts.FileName] = rulesBytes };
        if (OutputDigest.Problem(folder, contents) is { } digest) throw SimException.BadInput(digest);
        string csv = SafeFile.Text(gamesBytes, games, out problem) ?? throw SimException.BadInput(problem!);

        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < parameters.Cohorts.Length; i++) index[parameters.Cohorts[i]] = i;
        var lines = csv.Split('\n');
        if (lines[0] != GameRecord.Header) throw SimException.BadInput($"{games} does not start with the expected header");
        if (lines[^1].Length != 0) throw SimException.BadInput($"{games} does not end with a whole line");
        var records = new List<GameRecord>((int)Math.Min(rows, lines.Length));
        for (int n = 1; n < lines.Length - 1; n++)
        {
            try
            {
                var row = GameRecord.Parse(lines[n], 0);
                if (!index.TryGetValue(row.Cohort, out int cohortIndex)) throw new FormatException($"cohort {SimParameters.Escaped(row.Cohort)} is not one of the run's");
                row = row with { CohortIndex = cohortIndex };
                if (GameRecordCheck.Problem(row, parameters) is { } bad) throw new FormatException(bad);
                // The tool writes rows in run order; anything else (a row moved, given twice) was edited.
                if (records.Count > 0 && WorkerPool.RunOrder(records[^1], row) >= 0) throw new FormatException("the row is out of run order or repeats a game");
                records.Add(row);
            }
            catch (FormatException e)
            {
                throw SimException.BadInput($"{games} line {n + 1}: {OneLine(e.Message)}");
            }
        }
        if (records.Count != rows) throw SimException.BadInput($"{folder} holds {records.Count:N0} games, shard {parameters.ShardIndex}/{parameters.ShardCount} plays {rows:N0}");
        string rulesText = SafeFile.Text(rulesBytes, rulesPath, out problem) ?? throw SimException.BadInput(problem!);
        return (parameters, WithRules(records, rulesText, rulesPath));
    }

    /// <summary>rules.csv must hold, in run order, one row for every rule of every game's cohort.</summary>
    private static List<GameRecord> WithRules(List<GameRecord> records, string text, string path)
    {
        try
        {
            return WithRulesChecked(records, text, path);
        }
        catch (FormatException e)
        {
            throw SimException.BadInput($"{path}: {OneLine(e.Message)}");
        }
    }

    private static List<GameRecord> WithRulesChecked(List<GameRecord> records, string text, string path)
    {
        var lines = text.Split('\n');
        if (lines[0] != RuleCounts.Header) throw SimException.BadInput($"{path} does not start with the expected header");
        if (lines[^1].Length != 0) throw SimException.BadInput($"{path} does not end with a whole line");
        int n = 1;
        var result = new List<GameRecord>(records.Count);
        foreach (var r in records)
        {
            var counts = new List<(string, int)>();
            foreach (var rule in CohortRule.Of(r.Cohort))
            {
                if (n >= lines.Length - 1) throw SimException.BadInput($"{path} ends before game {r.Game} of cohort {SimParameters.Escaped(r.Cohort)}");
                var f = GameRecord.SplitCsv(lines[n]);
                if (f.Count != 4 || f[0] != r.Cohort || f[1] != r.Game.ToString(System.Globalization.CultureInfo.InvariantCulture) || f[2] != rule.Token
                    || !int.TryParse(f[3], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int acted))
                    throw SimException.BadInput($"{path} line {n + 1}: expected rule {rule.Token} of game {r.Game} of cohort {SimParameters.Escaped(r.Cohort)}");
                counts.Add((rule.Token, acted));
                n++;
            }
            result.Add(r with { Rules = RuleCounts.Format(counts) });
        }
        if (n != lines.Length - 1) throw SimException.BadInput($"{path} line {n + 1}: a row for no game of the run");
        return result;
    }

    /// <summary>Shard outputs of one run, combined into the whole run's records; refuses shards that do not fit together.</summary>
    public static (SimParameters Parameters, List<GameRecord> Records) Merge(IReadOnlyList<string> folders)
    {
        var parts = folders.Select(f => (Folder: f, Part: Read(f))).ToList();
        var first = parts[0].Part.Parameters;
        var seen = new HashSet<int>();
        var records = new List<GameRecord>();
        foreach (var (folder, (parameters, rows)) in parts)
        {
            if (!parameters.SameRunAs(first)) throw SimException.BadInput($"{folder} is from another run than {parts[0].Folder} (its {SimParameters.FileName} differs)");
            if (!seen.Add(parameters.ShardIndex)) throw SimException.BadInput($"shard {parameters.ShardIndex}/{parameters.ShardCount} is given twice");
            records.AddRange(rows);
        }
        if (seen.Count != first.ShardCount)
        {
            var missing = Enumerable.Range(1, first.ShardCount).Where(k => !seen.Contains(k)).Take(10).Select(k => $"{k}/{first.ShardCount}");
            throw SimException.BadInput($"shards missing: {string.Join(", ", missing)}{(first.ShardCount - seen.Count > 10 ? ", ..." : "")}");
        }
        records.Sort(WorkerPool.RunOrder);
        return (first.Whole(), records);
    }

    /// <summary>
    /// Whole runs of the same build and settings but different seeds, pooled into one larger
    /// sample: the games of each run follow the last one's, so game n of every cohort still has one
    /// seed and the cohorts stay paired. run.json lists the runs it came from (seed, games, folder,
    /// digest of games.csv). Runs whose settings differ, shards, and runs with a seed in common
    /// (the same games twice) are refused.
    /// </summary>
    public static (SimParameters Parameters, List<GameRecord> Records) Pool(IReadOnlyList<string> folders)
    {
        if (folders.Count < 2) throw SimException.BadInput("--pool needs at least two runs");
        var parts = new List<PooledRun>();
        var records = new List<GameRecord>();
        SimParameters? first = null;
        string firstFolder = "";
        int offset = 0;
        foreach (var folder in folders)
        {
            var (parameters, rows) = Read(folder);
            if (parameters.ShardCount != 1) throw SimException.BadInput($"{PrintableText.Escape(folder)} is shard {parameters.ShardIndex}/{parameters.ShardCount}: merge the shards first, then pool the whole run");
            if (first == null)
            {
                first = parameters;
                firstFolder = folder;
            }
            else if (first.SettingsDifference(parameters) is { } difference)
            {
                throw SimException.BadInput($"{PrintableText.Escape(folder)} cannot be pooled with {PrintableText.Escape(firstFolder)}: {difference}");
            }
            if ((long)offset + parameters.Games > SimParameters.MaxGames) throw SimException.BadInput($"the pooled runs hold more than {SimParameters.MaxGames:N0} games a cohort");
            string digest = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(folder, GamesFileName))));
            parts.AddRange(parameters.Pooled ?? [new PooledRun(parameters.Seed, parameters.Games, folder, digest)]);
            records.AddRange(rows.Select(r => r with { Game = r.Game + offset }));
            offset += parameters.Games;
        }
        var duplicate = parts.GroupBy(p => p.Seed).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null) throw SimException.BadInput($"two of the runs were played from seed {duplicate.Key}: their games are the same games, not a larger sample");
        records.Sort(WorkerPool.RunOrder);
        var pooled = first! with { Games = offset, Pooled = parts.ToArray() };
        if (pooled.RangeProblem() is { } problem) throw SimException.BadInput($"the pooled run: {problem}");
        return (pooled, records);
    }

    /// <summary>A parser's message may quote the file: every control character in it is shown as an escape.</summary>
    private static string OneLine(string message) =>
        string.Concat(message.Select(ch => char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString()));
}
