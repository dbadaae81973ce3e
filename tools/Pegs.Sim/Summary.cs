/*
 * Formats a finished RunReport as one block of text. The overload that takes parameters and
 * records wraps them in a RunReport and hands it to the other Build, which appends the run's
 * settings, a block for each cohort and then the comparisons to one StringBuilder. The statistics
 * are read from the report; only text, widths and rounding are settled here. Cohort 0 is the
 * baseline throughout, so the order of the cohorts in the parameters matters. The small private
 * formatters turn figures into text and print NaN as a dash.
 */
using System.Globalization;
using System.Text;

namespace Pegs.Sim;

/// <summary>
/// The run in figures, as plain text (the terminal shows it and summary.txt keeps it): per cohort,
/// each metric's mean, median, 10th and 90th percentiles with their 95 % intervals, how many games
/// played as the baseline's and how often the cohort's rules acted; then every cohort against the
/// first in every metric: by how much (effect sizes with intervals), seed by seed, and the tests.
/// </summary>
public static class Summary
{
    public const string FileName = "summary.txt";
    /// <summary>
    /// Passed to the number formatting so that the decimal mark stays a point whatever the
    /// machine's locale is.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static string Build(SimParameters parameters, IReadOnlyList<GameRecord> records) => Build(new RunReport(parameters, records));

    public static string Build(RunReport report)
    {
        var parameters = report.Parameters;
        var text = new StringBuilder();
        text.AppendLine(C, $"{parameters.Games} games per cohort, bot {parameters.Bot}, seed {parameters.Seed}, watch rate {parameters.WatchRate.ToString("0.###", C)}, games cut at {parameters.MaxMinutes.ToString("0.##", C)} minutes");
        // With sessions a record stands for a whole player instead of one game, which changes how
        // the score and the counts below must be read.
        if (parameters.Sessions > 0)
            text.AppendLine(C, $"each row is a player: {parameters.Sessions} sessions of {parameters.MaxMinutes.ToString("0.##", C)} minutes of play on one save, breaks of {parameters.BreakMinMinutes.ToString("0.##", C)}-{parameters.BreakMaxMinutes.ToString("0.##", C)} minutes on the wall clock; score is the player's total");
        if (parameters.QuitAfterInterstitial > 0 || parameters.QuitAfterLoss > 0)
            text.AppendLine(C, $"ASSUMPTION: a player stops for good after an interstitial with chance {parameters.QuitAfterInterstitial.ToString("0.###", C)} and after a lost game with chance {parameters.QuitAfterLoss.ToString("0.###", C)}; every figure below rests on it");
        if (parameters.ShardCount > 1) text.AppendLine(C, $"shard {parameters.ShardIndex}/{parameters.ShardCount}: {ShardGames(parameters)} of each cohort");
        if (parameters.Pooled is { } pooled) text.AppendLine(C, $"pooled from {pooled.Length} runs: {string.Join(", ", pooled.Select(p => $"seed {p.Seed} ({p.Games} games, {p.Source})"))}");
        // The index tells the baseline apart: at 0 the note on identical games is left out, since
        // it would compare the cohort with itself, and NotTestedBecause is told so below.
        for (int i = 0; i < report.Cohorts.Count; i++)
        {
            var cohort = report.Cohorts[i];
            text.AppendLine();
            string identical = i == 0 ? "" : $", {cohort.IdenticalToBaseline} of {cohort.Games} identical to the baseline's game with the same seed";
            text.AppendLine(C, $"cohort {Label(cohort.Cohort)}: {cohort.Games} games{(cohort.Cut > 0 ? $", {cohort.Cut} cut at the length limit" : "")}{identical}");
            foreach (var rule in cohort.Rules)
            {
                // A rule that is not measurable gets words instead of counts, so that a zero is
                // not taken for a rule that was watched and did not act.
                string count = rule.Rule.Measurable ? $"{rule.Acted} in {rule.GamesActedIn} of {cohort.Games} games" : "cannot be seen by a simulated player";
                text.AppendLine(C, $"  rule {rule.Rule.Token}: {rule.Rule.Acts}: {count}");
            }
            if (parameters.Sessions > 0)
            {
                // The position k starts at 0 and sessions are counted from 1, hence k + 1.
                string curve = string.Join(", ", cohort.StillPlaying.Select((e, k) => $"{k + 1}: {Percent(e.Value)} [{Percent(e.Low)}, {Percent(e.High)}]"));
                text.AppendLine(C, $"  players who played at least k sessions: {curve}");
                text.AppendLine(C, $"  per player: {Number(cohort.SessionsPerPlayer)} sessions played; per session played {Number(cohort.InterstitialsPerSession)} interstitials and {Number(cohort.RewardedPerSession)} rewarded videos");
            }
            if (cohort.NotTestedBecause(i == 0) is { } why) text.AppendLine(C, $"  NOT TESTED BY THIS RUN: {why}");
            // Negative widths pad on the right. They must match those of the metric rows below, or
            // the headings drift off their columns; a text longer than its width is not cut but
            // pushes the rest of its row along.
            text.AppendLine(C, $"  {"",-22} {"mean [95% CI]",-30} {"median [95% CI]",-30} {"p10 [95% CI]",-30} {"p90 [95% CI]",-30}");
            foreach (var metric in Metric.Summarised)
            {
                var d = cohort.Metrics[metric.Name];
                text.AppendLine(C, $"  {metric.Name,-22} {Format(d.Mean),-30} {Format(d.Median),-30} {Format(d.P10),-30} {Format(d.P90),-30}");
            }
        }
        if (report.Comparisons.Count > 0)
        {
            text.AppendLine();
            text.AppendLine(C, $"against {Label(parameters.Cohorts[0])}, by how much (95% intervals): difference of means (Welch), ratio of medians (bootstrap, {Effect.BootstrapResamples} resamples), P(A>B) (chance that a game of the cohort beats one of the baseline)");
            text.AppendLine(C, $"and seed by seed (game n has the same seed in both): share of seeds the cohort wins / ties / loses, median per-seed difference, Wilcoxon signed-rank p; Mann-Whitney U p; p-values Holm-adjusted over all {report.Comparisons.Count} comparisons");
            // GroupBy keeps the order in which cohorts first appear in the comparisons, and the
            // order of metrics within each.
            foreach (var group in report.Comparisons.GroupBy(c => c.Cohort))
            {
                text.AppendLine(C, $"  {Label(group.Key)}");
                foreach (var c in group)
                {
                    var e = c.Effect;
                    var pr = c.Paired;
                    text.AppendLine(C, $"    {c.Metric.Name,-22} mean {Signed(e.MeanDifference)}, median x{Ratio(e.MedianRatio)}, P(A>B) {Share(e.ProbabilityGreater)}");
                    // The blank 22-wide field lines this second row up under the first. Each test
                    // shows its raw p-value first and the Holm-adjusted one in brackets.
                    text.AppendLine(C, $"    {"",-22} seeds {Percent(pr.Wins)} / {Percent(pr.Ties)} / {Percent(pr.Losses)}, per-seed median {Signed(pr.MedianDifference)}, Wilcoxon {FormatP(pr.Test.P)} (Holm {FormatP(c.PairedHolmP)}), Mann-Whitney {FormatP(c.Test.P)}{(c.Test.Exact ? " exact" : "")} (Holm {FormatP(c.HolmP)}): {c.Verdict}");
                }
            }
        }
        return text.ToString();
    }

    /// <summary>The game indices a shard holds, in words: "games 1, 4, 7, … (one index in 3 from 1, 3 games)".</summary>
    public static string ShardGames(SimParameters p)
    {
        // Takes one game more than the three that are listed: a fourth only proves that there are
        // more, which adds the ellipsis. Exactly three games are listed without it.
        var first = Enumerable.Range(0, p.Games).Where(p.PlaysGame).Take(4).ToList();
        if (first.Count == 0) return "no games";
        string list = string.Join(", ", first.Take(3)) + (first.Count > 3 ? ", …" : "");
        // ShardIndex counts from 1 and game indices from 0, so shard 2 of 3 reads "one index in 3
        // from 1".
        return $"games {list} (one index in {p.ShardCount} from {p.ShardIndex - 1}, {p.GamesPerCohortInShard} games)";
    }

    /// <summary>
    /// Groups by CohortIndex, not by name. The result has one list per cohort in parameter order,
    /// empty where a cohort has no records, and each list keeps the order of the records. An index
    /// outside the parameters' cohorts throws.
    /// </summary>
    public static List<List<GameRecord>> ByCohort(SimParameters parameters, IReadOnlyList<GameRecord> records)
    {
        var groups = parameters.Cohorts.Select(_ => new List<GameRecord>()).ToList();
        foreach (var r in records) groups[r.CohortIndex].Add(r);
        return groups;
    }

    /// <summary>
    /// A cohort with an empty name would otherwise leave a gap in the headings.
    /// </summary>
    public static string Label(string cohort) => cohort.Length == 0 ? "(no cohort)" : cohort;

    /// <summary>
    /// Rounds by size: from 100 up no decimals, below that at most two, so 1234.56 gives 1235 and
    /// 3.14159 gives 3.14.
    /// </summary>
    private static string Number(double v) => double.IsNaN(v) ? "-" : Math.Abs(v) >= 100 ? v.ToString("F0", C) : v.ToString("0.##", C);

    private static string Format(Estimate e) => $"{Number(e.Value)} [{Number(e.Low)}, {Number(e.High)}]";

    /// <summary>
    /// Writes a plus before positive values, so that the direction of a difference shows at once;
    /// the minus comes from Number and zero has no sign. The sign is chosen before rounding, so
    /// 0.001 reads "+0".
    /// </summary>
    private static string Signed(Estimate e)
    {
        string S(double v) => double.IsNaN(v) ? "-" : (v > 0 ? "+" : "") + Number(v);
        return $"{S(e.Value)} [{S(e.Low)}, {S(e.High)}]";
    }

    /// <summary>
    /// Keeps three decimals even when they are zeros, because ratios near 1 would lose their
    /// difference under Number: 1.004 would read 1.
    /// </summary>
    private static string Ratio(Estimate e)
    {
        string R(double v) => double.IsNaN(v) ? "-" : v.ToString("0.000", C);
        return $"{R(e.Value)} [{R(e.Low)}, {R(e.High)}]";
    }

    /// <summary>
    /// Leaves the chance as a fraction, where 0.500 means that neither side is favoured.
    /// </summary>
    private static string Share(Estimate e)
    {
        string S(double v) => double.IsNaN(v) ? "-" : v.ToString("0.000", C);
        return $"{S(e.Value)} [{S(e.Low)}, {S(e.High)}]";
    }

    /// <summary>
    /// Takes a fraction and scales it here, so 0.1234 gives 12.3%; callers must not multiply by 100
    /// first.
    /// </summary>
    private static string Percent(double v) => double.IsNaN(v) ? "-" : (100 * v).ToString("0.#", C) + "%";

    /// <summary>"p = 0.0123", or "p < 0.0001" below that.</summary>
    public static string FormatP(double p) =>
        double.IsNaN(p) ? "p = -" : p < 0.0001 ? "p < 0.0001" : "p = " + p.ToString("F4", C);
}
