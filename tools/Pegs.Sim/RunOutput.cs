/*
 * Saves a simulator run to a folder and loads it back. Write puts the parameters and rows on disk
 * first, then derives the summary and plots from the same data. Read reverses the first half only,
 * taking parameters and rows and ignoring the derived files. Merge calls Read on each shard
 * folder, checks that the shards form one complete run, and returns data shaped like a whole
 * run's, which Write can take. Problems they detect surface as SimException.
 */
namespace Pegs.Sim;

/// <summary>
/// A run's folder: run.json (the parameters), games.csv (one row per game, in run order),
/// summary.txt and the plots. Shard folders hold the same files for their share; merging them
/// writes exactly what one whole run would have.
/// </summary>
public static class RunOutput
{
    public const string GamesFileName = "games.csv";

    /// <summary>Writes everything; returns the summary text.</summary>
    public static string Write(string folder, SimParameters parameters, IReadOnlyList<GameRecord> records)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, SimParameters.FileName), parameters.ToJson());
        using (var csv = new StreamWriter(Path.Combine(folder, GamesFileName)))
        {
            // A fixed line ending keeps games.csv the same on every platform.
            csv.NewLine = "\n";
            csv.WriteLine(GameRecord.Header);
            foreach (var r in records) csv.WriteLine(r.ToCsv());
        }
        string summary = Summary.Build(parameters, records);
        File.WriteAllText(Path.Combine(folder, Summary.FileName), summary);
        Plots.DrawAll(parameters, records, folder);
        return summary;
    }

    public static (SimParameters Parameters, List<GameRecord> Records) Read(string folder)
    {
        string manifest = Path.Combine(folder, SimParameters.FileName);
        string games = Path.Combine(folder, GamesFileName);
        if (!File.Exists(manifest) || !File.Exists(games)) throw new SimException($"{folder} holds no simulator output ({SimParameters.FileName} and {GamesFileName})");
        SimParameters parameters;
        try
        {
            parameters = SimParameters.FromJson(File.ReadAllText(manifest));
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new SimException($"{manifest} cannot be read: {e.Message}");
        }
        // Maps each cohort name to its position, because the rows are matched to cohorts by name;
        // names must therefore be distinct.
        var index = parameters.Cohorts.Select((c, i) => (c, i)).ToDictionary(p => p.c, p => p.i);
        var records = new List<GameRecord>();
        var lines = File.ReadAllLines(games);
        if (lines.Length == 0 || lines[0] != GameRecord.Header) throw new SimException($"{games} does not start with the expected header");
        for (int n = 1; n < lines.Length; n++)
        {
            try
            {
                // The 0 is provisional: the real index comes from the lookup below.
                var row = GameRecord.Parse(lines[n], 0);
                if (!index.TryGetValue(row.Cohort, out int cohortIndex)) throw new FormatException($"cohort \"{row.Cohort}\" is not one of the run's");
                records.Add(row with { CohortIndex = cohortIndex });
            }
            catch (FormatException e)
            {
                throw new SimException($"{games} line {n + 1}: {e.Message}");
            }
        }
        return (parameters, records);
    }

    /// <summary>Shard outputs of one run, combined into the whole run's records; refuses shards that do not fit together.</summary>
    public static (SimParameters Parameters, List<GameRecord> Records) Merge(IReadOnlyList<string> folders)
    {
        // Needs at least one folder, since the first one sets the run that the others must match.
        var parts = folders.Select(f => (Folder: f, Part: Read(f))).ToList();
        var first = parts[0].Part.Parameters;
        var seen = new HashSet<int>();
        var records = new List<GameRecord>();
        foreach (var (folder, (parameters, rows)) in parts)
        {
            if (!parameters.SameRunAs(first)) throw new SimException($"{folder} is from another run than {parts[0].Folder} (its {SimParameters.FileName} differs)");
            if (!seen.Add(parameters.ShardIndex)) throw new SimException($"shard {parameters.ShardIndex}/{parameters.ShardCount} is given twice");
            var expected = parameters.Assignments().Select(s => (s.CohortIndex, s.Game)).ToHashSet();
            var got = rows.Select(r => (r.CohortIndex, r.Game)).ToList();
            // The count is compared as well because SetEquals ignores repeats. With 2 cohorts of 5
            // games, shard 2/2 must hold games 1 and 3 of each, 4 rows; a fifth row repeating one
            // of them fails on the count alone.
            if (got.Count != expected.Count || !expected.SetEquals(got)) throw new SimException($"{folder} does not hold exactly the games of shard {parameters.ShardIndex}/{parameters.ShardCount}");
            records.AddRange(rows);
        }
        if (seen.Count != first.ShardCount)
        {
            var missing = Enumerable.Range(1, first.ShardCount).Where(k => !seen.Contains(k)).Select(k => $"{k}/{first.ShardCount}");
            throw new SimException($"shards missing: {string.Join(", ", missing)}");
        }
        // Joined shards are out of order, e.g. games 0, 2, 4 and then 1, 3. No cohort and game
        // pair occurs twice by now, so the sort has just one possible result.
        records.Sort(WorkerPool.RunOrder);
        return (first.Whole(), records);
    }
}
