/*
 * Hand-made game records go through RunReport, and the resulting verdicts are checked in the
 * report object, in the text summary and in the JSON; no game is played. Game builds each record
 * so that cohorts share a seed per game index, which is what lets a cohort be compared with the
 * baseline game by game. One test gives cohorts that must count as not tested, the next a cohort
 * whose rule acted, and the last checks how p-values are printed.
 */
using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>A cohort whose rules never changed a game is reported as not tested, not as "no clear difference".</summary>
public class RunReportTests
{
    /// <summary>
    /// The seed comes from the game index alone, so game 7 has seed 107 in every cohort. Moves,
    /// level and frames are constant: two records of one game can differ only in cohort, score and
    /// rules.
    /// </summary>
    private static GameRecord Game(int cohortIndex, string cohort, int game, long score, string rules = "") => new()
    {
        Cohort = cohort, CohortIndex = cohortIndex, Game = game, Seed = game + 100, Bot = "lookahead", Score = score, Moves = 50,
        Level = 2, Frames = 3600, Rules = rules,
    };

    [Fact]
    public void A_cohort_that_played_every_game_as_the_baseline_is_not_tested()
    {
        var run = new SimParameters { Cohorts = ["", "Discard_20_min", "Discard_top_merge"], Games = 30 };
        var records = new List<GameRecord>();
        for (int g = 0; g < 30; g++)
        {
            records.Add(Game(0, "", g, 1000 + g * 10));
            records.Add(Game(1, "Discard_20_min", g, 1000 + g * 10, "Discard_20_min=0"));
            // Played differently, yet its rule is counted as never acting: flagged too.
            records.Add(Game(2, "Discard_top_merge", g, 900 + g * 10, "Discard_top_merge=0"));
        }
        // The loop adds the cohorts interleaved, game by game; this puts them in the run's own
        // order.
        records.Sort(WorkerPool.RunOrder);
        var report = new RunReport(run, records);
        Assert.Equal(30, report.Cohorts[1].IdenticalToBaseline);
        Assert.Equal("every game played exactly as the baseline's game with the same seed", report.Cohorts[1].NotTestedBecause(false));
        Assert.Equal(0, report.Cohorts[2].IdenticalToBaseline);
        Assert.Equal("its rules never acted", report.Cohorts[2].NotTestedBecause(false));
        Assert.All(report.Comparisons, c => Assert.StartsWith("not tested by this run", c.Verdict));
        string text = Summary.Build(report);
        Assert.Contains("NOT TESTED BY THIS RUN: every game played exactly as", text);
        Assert.DoesNotContain("no clear difference", text);
        Assert.Contains("\"tested\": false", SummaryJson.Build(report));
    }

    [Fact]
    public void A_rule_that_acted_gets_a_verdict_from_the_paired_test()
    {
        var run = new SimParameters { Cohorts = ["", "Discard_top_merge"], Games = 30 };
        var records = new List<GameRecord>();
        for (int g = 0; g < 30; g++)
        {
            records.Add(Game(0, "", g, 1000 + g * 10));
            records.Add(Game(1, "Discard_top_merge", g, 1500 + g * 10, "Discard_top_merge=3"));
        }
        var report = new RunReport(run, records);
        var score = report.Comparisons.Single(c => c.Metric == Metric.Score);
        Assert.Null(report.Cohorts[1].NotTestedBecause(false));
        // Wins is a share, not a count: all 30 pairs differ by (1500 + 10g) - (1000 + 10g) = 500,
        // giving 30/30.
        Assert.Equal(1.0, score.Paired.Wins);
        Assert.Equal(500, score.Paired.MedianDifference.Value);
        Assert.Equal("a real difference", score.Verdict);
        Assert.Equal(500, score.Effect.MeanDifference.Value, 9);
        // Moves are equal in every pair: no difference, and the paired test says so.
        Assert.Equal("no clear difference", report.Comparisons.Single(c => c.Metric == Metric.Moves).Verdict);
        // Three actions in each of 30 games make the 90.
        Assert.Contains("Discard_top_merge: rings put on a full discard peg: 90 in 30 of 30 games", Summary.Build(report));
    }

    /// <summary>
    /// Four decimals are kept, so 0.01234 reads 0.0123; 0.00001 would round to 0.0000 and is given
    /// as a bound instead.
    /// </summary>
    [Theory]
    [InlineData(0.00001, "p < 0.0001")]
    [InlineData(0.01234, "p = 0.0123")]
    public void P_values_read_as_text(double p, string text) => Assert.Equal(text, Summary.FormatP(p));
}
