using System.Diagnostics;
using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>
/// The simulator as a real process with real worker processes, one of which is killed or stopped
/// (SIGSTOP) while it plays. The run must not play on to the end nor hang: it stops at once naming
/// the game, or with --retries gives the game to a new worker and writes the same games.
/// </summary>
public sealed class WorkerFaultTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pegs-sim-faults-" + Guid.NewGuid().ToString("N"));
    // Far longer than any fault takes to be seen: a run still going by then has hung.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(120);

    public WorkerFaultTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static Process StartSim(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>Process ids whose parent is <paramref name="parent"/>, from /proc.</summary>
    private static List<int> Children(int parent)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "pid (name) state ppid ...": the name may hold spaces, so read after its closing bracket.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(rest[1]) == parent) found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    /// <summary>Waits until the run has a worker that has been playing for a while, and sends it the signal.</summary>
    private static int Strike(Process sim, string signal)
    {
        var deadline = DateTime.UtcNow + HangGuard;
        while (DateTime.UtcNow < deadline)
        {
            var workers = Children(sim.Id);
            if (workers.Count > 0)
            {
                // Past its start-up: it is playing games by now.
                Thread.Sleep(1500);
                int pid = workers[0];
                using var kill = Process.Start("kill", ["-" + signal, pid.ToString()]);
                kill.WaitForExit();
                return pid;
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("the run never started a worker");
    }

    private static (int Code, string Errors) Finish(Process sim)
    {
        var errors = sim.StandardError.ReadToEndAsync();
        sim.StandardOutput.ReadToEndAsync();
        if (!sim.WaitForExit(HangGuard))
        {
            sim.Kill(entireProcessTree: true);
            Assert.Fail("the run did not end after its worker failed");
        }
        return (sim.ExitCode, errors.Result);
    }

    [Theory]
    [InlineData("KILL", "was killed")]
    [InlineData("STOP", "stopped answering")]
    public void A_failed_worker_stops_the_run_at_once_naming_its_game(string signal, string told)
    {
        string output = Path.Combine(_root, "out");
        // Thousands of games: played to the end they would take many minutes.
        using var sim = StartSim("--cohorts", "", "--games", "5000", "--max-minutes", "3", "--workers", "2", "--heartbeat-timeout", "3", "--out", output);
        int pid = Strike(sim, signal);
        var (code, errors) = Finish(sim);
        Assert.Equal(Program.ExitFailed, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"process {pid}) {told}", line);
        Assert.Matches("during game [0-9]+ of cohort \"\"", line);
        Assert.False(Directory.Exists(output));
        Assert.Empty(Directory.GetDirectories(_root));
        // The stopped or killed worker is gone, and so is its partner.
        Assert.False(Directory.Exists($"/proc/{pid}") && File.ReadAllText($"/proc/{pid}/stat").Contains(" T "), "the stopped worker was left stopped");
        Assert.Empty(Children(sim.Id));
    }

    [Theory]
    [InlineData("KILL")]
    [InlineData("STOP")]
    public void With_retries_a_new_worker_plays_the_game_and_the_output_is_the_same(string signal)
    {
        string[] run = ["--cohorts", "", "Discard_top_merge", "--games", "12", "--max-minutes", "2", "--seed", "3", "--quiet"];
        string clean = Path.Combine(_root, "clean");
        Assert.Equal(0, Program.Run([.. run, "--workers", "2", "--out", clean], TextWriter.Null, TextWriter.Null));

        string faulted = Path.Combine(_root, "faulted");
        using var sim = StartSim([.. run, "--workers", "2", "--retries", "1", "--heartbeat-timeout", "3", "--out", faulted]);
        Strike(sim, signal);
        var (code, errors) = Finish(sim);
        Assert.True(code == 0, errors);
        Assert.Contains("its game goes to a new worker", errors);
        Assert.Equal(File.ReadAllText(Path.Combine(clean, RunOutput.GamesFileName)), File.ReadAllText(Path.Combine(faulted, RunOutput.GamesFileName)));
    }
}
