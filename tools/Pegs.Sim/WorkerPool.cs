using System.Diagnostics;
using System.Text.Json;

namespace Pegs.Sim;

/// <summary>
/// Plays games on several cores at once, each worker a child process of this tool. The game keeps
/// a little state across scene loads in statics (as the engine's statics would), so games are kept
/// apart by process, not by thread: nothing is shared between them. Each worker takes the next game
/// when it has finished one, so a long game never holds the others up; the rows are sorted back into
/// run order afterwards, which makes the output the same whatever the number of workers.
/// </summary>
public sealed class WorkerPool(int workers)
{
    public const string WorkerCommand = "worker";
    /// <summary>Marks the worker's answer lines, so that anything else a game prints cannot be taken for a row.</summary>
    public const string RowPrefix = "row ";

    public List<GameRecord> Play(SimParameters parameters, IReadOnlyList<GameAssignment> assignments, Action<GameRecord> finished)
    {
        var queue = new Queue<GameAssignment>(assignments);
        var results = new List<GameRecord>(assignments.Count);
        var gate = new object();
        string parametersLine = JsonSerializer.Serialize(parameters.ToJson());
        var tasks = new List<Task>();
        for (int w = 0; w < Math.Min(workers, Math.Max(1, assignments.Count)); w++)
        {
            tasks.Add(Task.Run(() =>
            {
                using var process = Start();
                try
                {
                    process.StandardInput.WriteLine(parametersLine);
                    while (true)
                    {
                        GameAssignment assignment;
                        lock (gate)
                        {
                            if (queue.Count == 0) break;
                            assignment = queue.Dequeue();
                        }
                        process.StandardInput.WriteLine(JsonSerializer.Serialize(assignment));
                        process.StandardInput.Flush();
                        var record = ReadRow(process, assignment);
                        lock (gate)
                        {
                            results.Add(record);
                            finished(record);
                        }
                    }
                    process.StandardInput.Close();
                    process.WaitForExit();
                    if (process.ExitCode != 0) throw new SimException($"a worker ended with exit code {process.ExitCode}");
                }
                finally
                {
                    if (!process.HasExited) process.Kill();
                }
            }));
        }
        try
        {
            Task.WaitAll(tasks);
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is SimException or IOException))
        {
            throw new SimException(e.InnerExceptions[0].Message);
        }
        results.Sort(RunOrder);
        return results;
    }

    /// <summary>Cohorts in the order they were given, games by index.</summary>
    public static int RunOrder(GameRecord a, GameRecord b) =>
        a.CohortIndex != b.CohortIndex ? a.CohortIndex.CompareTo(b.CohortIndex) : a.Game.CompareTo(b.Game);

    private static GameRecord ReadRow(Process process, GameAssignment assignment)
    {
        while (true)
        {
            var line = process.StandardOutput.ReadLine()
                ?? throw new SimException($"a worker stopped during game {assignment.Game} of cohort \"{assignment.Cohort}\"");
            if (line.StartsWith(RowPrefix, StringComparison.Ordinal)) return GameRecord.Parse(line[RowPrefix.Length..], assignment.CohortIndex);
        }
    }

    /// <summary>This tool again, in worker mode, through the same .NET host that runs it now.</summary>
    private static Process Start()
    {
        var info = new ProcessStartInfo
        {
            FileName = DotnetHost(),
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(WorkerPool).Assembly.Location);
        info.ArgumentList.Add(WorkerCommand);
        return Process.Start(info) ?? throw new SimException("could not start a worker process");
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    /// <summary>The worker's side: the run's parameters on the first line, then one game a line until the input ends.</summary>
    public static int RunWorker(TextReader input, TextWriter output)
    {
        var first = input.ReadLine();
        if (first == null) return 0;
        var parameters = SimParameters.FromJson(JsonSerializer.Deserialize<string>(first)!);
        string? line;
        while ((line = input.ReadLine()) != null)
        {
            var assignment = JsonSerializer.Deserialize<GameAssignment>(line);
            var record = SimGame.Play(assignment, parameters);
            output.WriteLine(RowPrefix + record.ToCsv());
            output.Flush();
        }
        return 0;
    }
}
