using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>merge --pool: whole runs with different seeds become one larger sample; runs that differ otherwise do not.</summary>
public sealed class PoolingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pegs-sim-pool-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Sim(string name, params string[] args)
    {
        string folder = Path.Combine(_root, name);
        string[] limit = args.Contains("--max-minutes") ? [] : ["--max-minutes", "1"];
        Assert.Equal(0, Program.Run(["--cohorts", "", "Discard_top_merge", "--quiet", "--workers", "3", .. limit, .. args, "--out", folder], TextWriter.Null, TextWriter.Null));
        return folder;
    }

    private static string[] Rows(string folder) => File.ReadAllLines(Path.Combine(folder, RunOutput.GamesFileName))[1..];

    [Fact]
    public void Runs_with_different_seeds_pool_into_one_sample_with_their_provenance()
    {
        var a = Sim("a", "--seed", "5", "--games", "4");
        var b = Sim("b", "--seed", "6", "--games", "3");
        string pooled = Path.Combine(_root, "pooled");
        Assert.Equal(0, Program.Run(["merge", "--pool", a, b, "--out", pooled], TextWriter.Null, TextWriter.Null));

        var rows = Rows(pooled);
        Assert.Equal(2 * 7, rows.Length);
        // b's game 0 follows a's four games in each cohort, and keeps the seed b dealt it from.
        var bFirst = Rows(b)[0].Split(',');
        var pooledFifth = rows[4].Split(',');
        Assert.Equal("4", pooledFifth[1]);
        Assert.Equal(bFirst[2..], pooledFifth[2..]);
        var run = SimParameters.FromJson(File.ReadAllText(Path.Combine(pooled, SimParameters.FileName)));
        Assert.Equal(7, run.Games);
        Assert.Equal([5, 6], run.Pooled!.Select(p => p.Seed));
        Assert.Equal([a, b], run.Pooled!.Select(p => p.Source));
        Assert.Contains("pooled from 2 runs: seed 5 (4 games", File.ReadAllText(Path.Combine(pooled, Summary.FileName)));

        // A pooled run is a run like any other: it pools again with a third seed.
        var c = Sim("c", "--seed", "7", "--games", "2");
        string again = Path.Combine(_root, "again");
        Assert.Equal(0, Program.Run(["merge", "--pool", pooled, c, "--out", again], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2 * 9, Rows(again).Length);
    }

    [Theory]
    [InlineData("--watch-rate", "0.9")]
    [InlineData("--max-minutes", "2")]
    [InlineData("--seed", "5")]
    [InlineData("--shard", "1/2")]
    public void Runs_that_differ_in_more_than_their_seed_are_refused(string flag, string value)
    {
        var a = Sim("a", "--seed", "5", "--games", "3");
        // The same seed plays the same games again; every other flag is a different experiment.
        string b = Sim("b", flag == "--seed" ? ["--games", "2", flag, value] : ["--seed", "6", "--games", "2", flag, value]);
        var errors = new StringWriter();
        string pooled = Path.Combine(_root, "pooled");
        Assert.Equal(Program.ExitBadInput, Program.Run(["merge", "--pool", a, b, "--out", pooled], TextWriter.Null, errors));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(pooled));
    }
}
