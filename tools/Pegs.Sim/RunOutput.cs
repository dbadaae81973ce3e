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
        string summary = Summary.Build(parameters, records);
        output.WriteWhole(staging =>
        {
            File.WriteAllText(Path.Combine(staging, SimParameters.FileName), parameters.ToJson());
            using (var csv = new StreamWriter(Path.Combine(staging, GamesFileName)))
            {
                csv.NewLine = "\n";
                csv.WriteLine(GameRecord.Header);
                foreach (var r in records) csv.WriteLine(r.ToCsv());
            }
            OutputDigest.Write(staging);
            File.WriteAllText(Path.Combine(staging, Summary.FileName), summary);
            Plots.DrawAll(parameters, records, staging);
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
        var contents = new Dictionary<string, byte[]> { [SimParameters.FileName] = manifestBytes, [GamesFileName] = gamesBytes };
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
        return (parameters, records);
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

    /// <summary>A parser's message may quote the file: every control character in it is shown as an escape.</summary>
    private static string OneLine(string message) =>
        string.Concat(message.Select(ch => char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString()));
}
