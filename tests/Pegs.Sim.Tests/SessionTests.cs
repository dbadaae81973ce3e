using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>Players who come back: a break on the wall clock between sessions lets the discard timer act.</summary>
public sealed class SessionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pegs-sim-sessions-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Sim(string name, params string[] args)
    {
        string folder = Path.Combine(_root, name);
        Assert.Equal(0, Program.Run(["--cohorts", "", "Discard_20_min", "--games", "4", "--max-minutes", "2", "--quiet", "--workers", "4", .. args, "--out", folder], TextWriter.Null, TextWriter.Null));
        return folder;
    }

    private static string Text(string folder, string file) => File.ReadAllText(Path.Combine(folder, file));

    [Fact]
    public void A_break_between_sessions_lets_the_discard_timer_act()
    {
        // Two-minute games never hold a ring on the discard peg for the usual five minutes.
        var oneGame = Sim("one");
        Assert.Contains("NOT TESTED BY THIS RUN", Text(oneGame, Summary.FileName));

        // Two sessions with ten minutes between them: rings left on the discard peg outlive the
        // usual drop in the baseline's save, and the 20-minute cohort keeps them.
        var sessions = Sim("sessions", "--sessions", "2", "--break", "10");
        var acted = File.ReadAllLines(Path.Combine(sessions, RuleCounts.FileName)).Skip(1)
            .Select(l => l.Split(',')).Where(f => f[2] == "Discard_20_min").Sum(f => int.Parse(f[3]));
        Assert.True(acted > 0, "the discard timer never acted across a break");
        string summary = Text(sessions, Summary.FileName);
        Assert.DoesNotContain("NOT TESTED", summary);
        Assert.Contains("each row is a player: 2 sessions of 2 minutes", summary);
        Assert.Contains("per player: 2 sessions played; per session played", summary);
        Assert.Contains("players who played at least k sessions: 1: 100% [", summary);
        Assert.DoesNotContain("ASSUMPTION", summary);
        // Each player played both sessions in full.
        Assert.All(File.ReadAllLines(Path.Combine(sessions, RunOutput.GamesFileName)).Skip(1), row => Assert.Equal("14400", row.Split(',')[10]));

        // Sharded the same way, the players merge into the whole run.
        var shards = new[] { "1/2", "2/2" }.Select(s => Sim("shard" + s[0], "--sessions", "2", "--break", "10", "--shard", s)).ToArray();
        string merged = Path.Combine(_root, "merged");
        Assert.Equal(0, Program.Run(["merge", .. shards, "--out", merged], TextWriter.Null, TextWriter.Null));
        Assert.Equal(Text(sessions, RunOutput.GamesFileName), Text(merged, RunOutput.GamesFileName));
    }

    [Fact]
    public void Quitting_is_an_assumption_that_thins_the_sessions_played()
    {
        var run = Sim("quit", "--sessions", "4", "--break", "5-30", "--quit-after-loss", "1", "--quit-after-interstitial", "0.5");
        string summary = Text(run, Summary.FileName);
        Assert.Contains("ASSUMPTION: a player stops for good after an interstitial with chance 0.5 and after a lost game with chance 1", summary);
        var json = System.Text.Json.JsonDocument.Parse(Text(run, SummaryJson.FileName));
        foreach (var cohort in json.RootElement.GetProperty("cohorts").EnumerateArray())
        {
            var curve = cohort.GetProperty("stillPlayingAfterSession").EnumerateArray().Select(e => e.GetProperty("value").GetDouble()).ToArray();
            Assert.Equal(4, curve.Length);
            Assert.Equal(1.0, curve[0]);
            // Never rising, and with these chances no player lasts all four sessions of two minutes.
            Assert.True(curve.Zip(curve.Skip(1)).All(p => p.First >= p.Second));
            Assert.True(curve[3] < 1.0);
        }
    }

    [Theory]
    [InlineData("--quit-after-loss", "0.5")]
    [InlineData("--sessions", "2", "--quit-after-loss", "1.5")]
    [InlineData("--break", "10")]
    [InlineData("--sessions", "2", "--break", "20-10")]
    [InlineData("--sessions", "-1")]
    public void Bad_sessions_are_refused(params string[] args)
    {
        Assert.Equal(Program.ExitBadInput, Program.Run([.. args, "--out", Path.Combine(_root, "bad")], TextWriter.Null, TextWriter.Null));
        Assert.False(Directory.Exists(Path.Combine(_root, "bad")));
    }
}
