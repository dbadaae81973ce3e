using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>Small whole runs of the simulator, through its command line, with real worker processes.</summary>
public sealed class SimulatorRunTests : IDisposable
{
    // Two cohorts that play differently, a few short games each: enough for order and sharding to show.
    private static readonly string[] Run =
        ["--cohorts", "", "Discard_top_merge", "--games", "7", "--bot", "lookahead", "--seed", "5", "--max-minutes", "3", "--quiet"];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "pegs-sim-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Sim(params string[] extra)
    {
        string folder = Path.Combine(_root, string.Join("-", extra.Where(a => !a.StartsWith("--")).Select(a => a.Replace("/", "of"))));
        int code = Program.Main([.. Run, .. extra, "--out", folder]);
        Assert.Equal(0, code);
        return folder;
    }

    private static string Games(string folder) => File.ReadAllText(Path.Combine(folder, RunOutput.GamesFileName));

    private static string SummaryOf(string folder) => File.ReadAllText(Path.Combine(folder, Summary.FileName));

    [Fact]
    public void One_worker_and_eight_workers_write_the_same_games_and_summary()
    {
        var one = Sim("--workers", "1");
        var eight = Sim("--workers", "8");
        Assert.Equal(Games(one), Games(eight));
        Assert.Equal(SummaryOf(one), SummaryOf(eight));
        var rows = File.ReadAllLines(Path.Combine(one, RunOutput.GamesFileName));
        Assert.Equal(1 + 2 * 7, rows.Length);
        // Real games were played: some scored, and the cohorts' rows keep the run's order.
        Assert.Contains(rows.Skip(1), r => !r.Contains(",0,0,0,0,"));
        Assert.StartsWith("\"\",0,", rows[1]);
        Assert.StartsWith("Discard_top_merge,6,", rows[^1]);
        // The top-merge rule acted in these games, so the cohort counts as tested; summary.json says the same as summary.txt.
        Assert.Contains("rule Discard_top_merge: rings put on a full discard peg", SummaryOf(one));
        Assert.DoesNotContain("NOT TESTED", SummaryOf(one));
        Assert.Contains("\"verdict\"", File.ReadAllText(Path.Combine(one, SummaryJson.FileName)));
        foreach (var plot in Plots.Names)
        {
            Assert.True(new FileInfo(Path.Combine(one, plot + ".png")).Length > 1000, plot);
            string svg = File.ReadAllText(Path.Combine(one, plot + ".svg"));
            Assert.Contains("<svg", svg);
            // The game's own font, built into the tool, whatever fonts the machine has.
            Assert.Contains("font-family=\"DejaVu Sans\"", svg);
        }
    }

    [Fact]
    public void Three_shards_merged_equal_the_whole_run()
    {
        var whole = Sim("--workers", "3");
        var shards = new[] { "1/3", "2/3", "3/3" }.Select(s => Sim("--workers", "2", "--shard", s)).ToArray();
        // Game indices split the run: shard 1 of 3 plays games 0, 3 and 6 of each cohort, and says so.
        Assert.Equal(1 + 2 * 3, File.ReadAllLines(Path.Combine(shards[0], RunOutput.GamesFileName)).Length);
        Assert.Contains("shard 2/3: games 1, 4 (one index in 3 from 1, 2 games) of each cohort", SummaryOf(shards[1]));

        var merged = Path.Combine(_root, "merged");
        Assert.Equal(0, Program.Main(["merge", shards[2], shards[0], shards[1], "--out", merged]));
        Assert.Equal(Games(whole), Games(merged));
        Assert.Equal(SummaryOf(whole), SummaryOf(merged));

        // A shard missing, or one given twice, is refused rather than merged into a smaller run.
        Assert.Equal(Program.ExitBadInput, Program.Main(["merge", shards[0], shards[1], "--out", Path.Combine(_root, "short")]));
        Assert.Equal(Program.ExitBadInput, Program.Main(["merge", shards[0], shards[0], shards[1], "--out", Path.Combine(_root, "twice")]));
    }

    [Fact]
    public void A_folder_another_process_holds_is_not_written()
    {
        string folder = Path.Combine(_root, "held");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "keep.txt"), "mine");
        using (Pegs.Services.DataFolderLock.Acquire(folder))
        {
            var errors = new StringWriter();
            Assert.Equal(Program.ExitFailed, Program.Run(["--games", "1", "--max-minutes", "1", "--quiet", "--out", folder], TextWriter.Null, errors));
            Assert.Contains("is in use by another run", errors.ToString());
            Assert.Equal(["keep.txt", Pegs.Services.DataFolderLock.FileName], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        }
    }

    [Theory]
    [InlineData("--shard", "4/3")]
    [InlineData("--watch-rate", "1.5")]
    [InlineData("--bot", "clever")]
    [InlineData("--games", "0")]
    [InlineData("--frobnicate")]
    [InlineData("--cohorts", "Tap_Moves\nNew_Effects")]
    [InlineData("--cohorts", "", "tab\there")]
    public void Bad_parameters_exit_with_code_2(params string[] args)
    {
        Assert.Equal(Program.ExitBadInput, Program.Main([.. args, "--out", Path.Combine(_root, "bad")]));
        Assert.False(Directory.Exists(Path.Combine(_root, "bad")));
    }
}
