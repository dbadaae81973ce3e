/*
 * Turns a run's records into the text report. Build groups the records by cohort, prints a table
 * of estimates for each group, and adds a comparison section when there is more than one cohort.
 * Groups and parameters.Cohorts share the same positions, which is how a group gets its label.
 * Numbers are formatted with the invariant culture, so the machine's locale does not change them.
 */
using System.Globalization;
using System.Text;

namespace Pegs.Sim;

/// <summary>
/// The run in figures, as plain text (the terminal shows it and summary.txt keeps it): per cohort,
/// each metric's mean, median, 10th and 90th percentiles with their 95 % intervals; then every cohort
/// against the first, in score and game length, by the Mann–Whitney U test.
/// </summary>
public static class Summary
{
    public const string FileName = "summary.txt";

    public static string Build(SimParameters parameters, IReadOnlyList<GameRecord> records)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(c, $"{parameters.Games} games per cohort, bot {parameters.Bot}, seed {parameters.Seed}, watch rate {parameters.WatchRate.ToString("0.###", c)}, games cut at {parameters.MaxMinutes.ToString("0.##", c)} minutes");
        var byCohort = ByCohort(parameters, records);
        for (int i = 0; i < byCohort.Count; i++)
        {
            var games = byCohort[i];
            int cut = games.Count(r => r.Ended == GameRecord.EndedCut);
            text.AppendLine();
            text.AppendLine(c, $"cohort {Label(parameters.Cohorts[i])}: {games.Count} games{(cut > 0 ? $", {cut} cut at the length limit" : "")}");
            text.AppendLine(c, $"  {"",-22} {"mean [95% CI]",-30} {"median [95% CI]",-30} {"p10 [95% CI]",-30} {"p90 [95% CI]",-30}");
            foreach (var metric in Metric.Summarised)
            {
                // Each metric supplies its own reader, so a metric added to Metric.Summarised gets
                // a row here without further changes.
                var d = new Description(games.Select(metric.Read));
                text.AppendLine(c, $"  {metric.Name,-22} {Format(d.Mean),-30} {Format(d.Median),-30} {Format(d.P10),-30} {Format(d.P90),-30}");
            }
        }
        if (byCohort.Count > 1)
        {
            text.AppendLine();
            text.AppendLine(c, $"against {Label(parameters.Cohorts[0])} (Mann-Whitney U, two-sided; P(A>B): chance that a game of the cohort beats one of the first)");
            for (int i = 1; i < byCohort.Count; i++)
            {
                foreach (var metric in Metric.Compared)
                {
                    var a = byCohort[i].Select(metric.Read).ToArray();
                    // The first cohort is the baseline B, so P(A>B) above 0.5 favours the later
                    // cohort.
                    var b = byCohort[0].Select(metric.Read).ToArray();
                    var test = MannWhitney.Test(a, b);
                    // A NaN p fails this comparison and reads as no clear difference, with "-"
                    // printed for p.
                    string verdict = test.P < 0.05 ? "a real difference" : "no clear difference";
                    text.AppendLine(c, $"  {Label(parameters.Cohorts[i]),-28} {metric.Name,-12} U = {test.U.ToString("F1", c)}, z = {test.Z.ToString("F2", c)}, p = {FormatP(test.P)}, P(A>B) = {test.ProbabilityGreater.ToString("F3", c)}: {verdict}");
                }
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Makes a list for every cohort, even one without records, so positions stay aligned. Each
    /// CohortIndex must be a valid position in parameters.Cohorts.
    /// </summary>
    public static List<List<GameRecord>> ByCohort(SimParameters parameters, IReadOnlyList<GameRecord> records)
    {
        var groups = parameters.Cohorts.Select(_ => new List<GameRecord>()).ToList();
        foreach (var r in records) groups[r.CohortIndex].Add(r);
        return groups;
    }

    public static string Label(string cohort) => cohort.Length == 0 ? "(no cohort)" : cohort;

    /// <summary>
    /// Drops decimals from 100 upwards and keeps at most two below: 1234.6 gives 1235, 12.346 gives
    /// 12.35, and NaN gives "-".
    /// </summary>
    private static string Format(Estimate e)
    {
        var c = CultureInfo.InvariantCulture;
        string F(double v) => double.IsNaN(v) ? "-" : Math.Abs(v) >= 100 ? v.ToString("F0", c) : v.ToString("0.##", c);
        return $"{F(e.Value)} [{F(e.Low)}, {F(e.High)}]";
    }

    /// <summary>
    /// Four decimals would show a tiny p as 0.0000, so 0.00004 prints as "&lt; 0.0001" instead.
    /// </summary>
    private static string FormatP(double p) =>
        double.IsNaN(p) ? "-" : p < 0.0001 ? "< 0.0001" : p.ToString("F4", CultureInfo.InvariantCulture);
}
