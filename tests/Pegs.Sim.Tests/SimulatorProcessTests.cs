/*
 * Child processes are started through Run, which returns the exit code and both output streams for
 * the tests to check. Small supplies the arguments of a four-game run that writes below a
 * temporary root unique to the test instance, and Dispose deletes that root. The worker-count
 * theory is the exception: it calls CpuBudget directly and starts nothing.
 */
using System.Diagnostics;
using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>
/// The simulator started the way an operator starts it: inside a Slurm allocation, under taskset,
/// with its output to a log, and published as a single file.
/// </summary>
public sealed class SimulatorProcessTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pegs-sim-process-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Applies to each started process, and so has to cover a whole dotnet publish as well as a
    /// short run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public SimulatorProcessTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static (int Code, string Output, string Errors) Run(string file, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // A test run that is itself inside a Slurm task would pass its own CPU count on to the
        // child. The removal must come before the loop below, which may set the variable on
        // purpose.
        info.Environment.Remove(CpuBudget.SlurmCpusPerTask);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var process = Process.Start(info)!;
        // Both pipes are drained while the child runs. If they were read only after the wait, a
        // child that filled one would block on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            // The simulator has worker processes of its own, so the whole tree is ended.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    private string[] Small(string name) => ["--games", "4", "--max-minutes", "1", "--out", Path.Combine(_root, name)];

    /// <summary>
    /// The smaller of the two counts wins: 8 from Slurm on 4 processors gives 4. Text that is no
    /// number, or no variable, leaves the processor count. The lambda stands in for the
    /// environment, so the real one is not touched.
    /// </summary>
    [Theory]
    [InlineData("15", 15, 15)]
    [InlineData("1", 15, 1)]
    [InlineData("8", 4, 4)]
    [InlineData("two", 4, 4)]
    [InlineData(null, 6, 6)]
    public void Workers_default_to_the_CPUs_the_process_may_use(string? slurm, int processors, int workers) =>
        Assert.Equal(workers, CpuBudget.Workers(name => name == CpuBudget.SlurmCpusPerTask ? slurm : null, processors));

    [Fact]
    public void Inside_a_Slurm_task_the_run_takes_its_CPUs_and_logs_plain_progress()
    {
        string sim = typeof(Program).Assembly.Location;
        var (code, output, errors) = Run("dotnet", [sim, .. Small("slurm")], new Dictionary<string, string> { [CpuBudget.SlurmCpusPerTask] = "2" });
        Assert.True(code == 0, errors);
        Assert.Contains("on 2 workers", output);
        // stderr is a pipe here, not a terminal: plain lines, no progress bar's control codes.
        Assert.Contains("pegs-sim: 4 of 4 games (100%)", errors);
        Assert.DoesNotContain("\u001b[", errors);
    }

    [Fact]
    public void Under_taskset_the_run_takes_the_one_CPU_it_may_use()
    {
        // Without taskset at this path the test passes having checked nothing.
        if (!File.Exists("/usr/bin/taskset")) return;
        var (code, output, errors) = Run("/usr/bin/taskset", ["-c", "0", "dotnet", typeof(Program).Assembly.Location, .. Small("taskset"), "--quiet"]);
        Assert.True(code == 0, errors);
        Assert.Contains("on 1 workers", output);
    }

    [Fact]
    public void A_single_file_publish_runs_its_workers()
    {
        string publish = Path.Combine(_root, "publish");
        // Five levels up from the test's output folder (framework, configuration, bin, project,
        // tests) is the repository root; a different output layout breaks this path.
        string project = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../tools/Pegs.Sim"));
        // Build output goes under the temporary root, away from the repository's own. Build
        // servers and reused nodes are turned off because one that outlived the publish could hold
        // the redirected pipes open and keep Run waiting.
        var built = Run("dotnet", ["publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishSingleFile=true",
            "-o", publish, "--artifacts-path", Path.Combine(_root, "artifacts"), "--nologo", "--disable-build-servers", "-nodeReuse:false"]);
        Assert.True(built.Code == 0, built.Output + built.Errors);
        string program = Path.Combine(publish, "Pegs.Sim");
        Assert.False(File.Exists(Path.Combine(publish, "Pegs.Sim.dll")), "the publish was not a single file");
        var (code, output, errors) = Run(program, ["--cohorts", "", "Discard_top_merge", .. Small("single"), "--workers", "2", "--quiet"]);
        Assert.True(code == 0, errors);
        // One header line and 2 cohorts of 4 games: 9 lines.
        Assert.Equal(1 + 2 * 4, File.ReadAllLines(Path.Combine(_root, "single", RunOutput.GamesFileName)).Length);
        Assert.Contains("font-family=\"DejaVu Sans\"", File.ReadAllText(Path.Combine(_root, "single", "score.svg")));
    }
}
