/*
 * Turns the game records of a run into four charts and saves them to a folder. DrawAll groups the
 * records by cohort, has Distribution, Levels or Adverts build a plot, and passes it to Save,
 * which writes both formats. The groups and the labels are parallel: index c means the same cohort
 * in both, and it also picks the colour in the score, level and length charts. Cohorts without
 * games are drawn as zeros, so they keep their place in the legend or on the axis.
 */
using ScottPlot;

namespace Pegs.Sim;

/// <summary>
/// The pictures a designer looks at, each as PNG and SVG: the score distribution per cohort, the
/// level reached, the game length, and the adverts per game.
/// </summary>
public static class Plots
{
    public const int Width = 1000;
    public const int Height = 600;
    private const int Bins = 30;
    // Shares are drawn up to this percentile of all games, so one freak game does not squash the rest.
    private const double UpperPercentile = 0.99;

    /// <summary>
    /// These are the base names that DrawAll passes to Save, so a chart added or renamed there has
    /// to be changed here too.
    /// </summary>
    public static readonly string[] Names = ["score", "level", "length", "adverts"];

    public static void DrawAll(SimParameters parameters, IReadOnlyList<GameRecord> records, string folder)
    {
        var cohorts = Summary.ByCohort(parameters, records);
        var labels = parameters.Cohorts.Select(Summary.Label).ToArray();
        Save(Distribution(cohorts, labels, Metric.Score, "Score per game", logarithmic: true), folder, "score");
        Save(Levels(cohorts, labels), folder, "level");
        Save(Distribution(cohorts, labels, Metric.Length, "Game length", logarithmic: false), folder, "length");
        Save(Adverts(cohorts, labels), folder, "adverts");
    }

    private static Color ColorOf(int i) => new ScottPlot.Palettes.Category10().GetColor(i);

    // Cohorts that play alike draw the same line: the patterns keep the one below in sight.
    private static readonly LinePattern[] Patterns = [LinePattern.Solid, LinePattern.Dashed, LinePattern.Dotted, LinePattern.DenselyDashed];

    /// <summary>
    /// Share of each cohort's games per bin, bins shared by all cohorts, one line each. Scores spread
    /// over orders of magnitude, so their bins are even in the logarithm.
    /// </summary>
    private static Plot Distribution(List<List<GameRecord>> cohorts, string[] labels, Metric metric, string title, bool logarithmic)
    {
        var plot = new Plot();
        // The floor of 1 keeps a score of 0 off the logarithm's minus infinity: 0 and 1 both map
        // to 0, and 1000 maps to 3.
        Func<double, double> scale = logarithmic ? v => Math.Log10(Math.Max(v, 1)) : v => v;
        // Sorted because Percentile expects ascending values and the lowest one is read as all[0].
        var all = cohorts.SelectMany(g => g.Select(r => scale(metric.Read(r)))).OrderBy(v => v).ToArray();
        // Rounding down starts the axis on a whole power of ten: a lowest score of 250 is about
        // 2.4, so low is 2. A linear axis starts at 0.
        double low = logarithmic && all.Length > 0 ? Math.Floor(all[0]) : 0;
        // The tiny minimum span keeps the bin width above zero when the values coincide, since the
        // width is a divisor below.
        double top = all.Length == 0 ? 1 : Math.Max(low + 1e-9, Description.Percentile(all, UpperPercentile).Value);
        double width = (top - low) / Bins;
        var centres = Enumerable.Range(0, Bins).Select(b => low + (b + 0.5) * width).ToArray();
        for (int c = 0; c < cohorts.Count; c++)
        {
            var shares = new double[Bins];
            // With low 2 and top 5 the width is 0.1, so 3.25 falls in bin 12. A value of 5.4 would
            // be bin 34 and is clamped into the last one, 29.
            foreach (var v in cohorts[c].Select(r => scale(metric.Read(r)))) shares[Math.Clamp((int)((v - low) / width), 0, Bins - 1)]++;
            // Counts become percentages of the cohort's own games, so cohorts of different sizes
            // compare. The zero case avoids 0/0, which would give NaN.
            for (int b = 0; b < Bins; b++) shares[b] = cohorts[c].Count == 0 ? 0 : 100 * shares[b] / cohorts[c].Count;
            var line = plot.Add.ScatterLine(centres, shares);
            line.LegendText = labels[c];
            line.Color = ColorOf(c);
            line.LineWidth = 2.5f;
            line.LinePattern = Patterns[c % Patterns.Length];
        }
        if (logarithmic)
        {
            // Ticks sit at whole logarithms and are labelled with the scores they stand for: low 2
            // and top 4.6 give 2, 3, 4 and 5, shown as 100 to 100,000.
            var decades = Enumerable.Range((int)low, (int)Math.Ceiling(top) - (int)low + 1).Select(d => (double)d).ToArray();
            plot.Axes.Bottom.SetTicks(decades, decades.Select(d => Math.Pow(10, d).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        }
        plot.Title(title);
        plot.XLabel(metric.Unit + (logarithmic ? ", logarithmic" : "") + $" (the last bin holds everything above the {UpperPercentile * 100:0}th percentile)");
        plot.YLabel("% of games");
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    private static Plot Levels(List<List<GameRecord>> cohorts, string[] labels)
    {
        var plot = new Plot();
        // Max throws on an empty sequence, hence the default of 1 when there are no games.
        int maxLevel = Math.Max(1, cohorts.SelectMany(g => g).Select(r => r.Level).DefaultIfEmpty(1).Max());
        double barWidth = 0.8 / Math.Max(1, cohorts.Count);
        for (int c = 0; c < cohorts.Count; c++)
        {
            var positions = new double[maxLevel];
            var shares = new double[maxLevel];
            for (int level = 1; level <= maxLevel; level++)
            {
                // A level's bars share a width of 0.8 centred on its number, which leaves a gap of
                // 0.2 to the next group. With two cohorts barWidth is 0.4, and level 3 has bars at
                // 2.8 and 3.2.
                positions[level - 1] = level - 0.4 + barWidth * (c + 0.5);
                shares[level - 1] = cohorts[c].Count == 0 ? 0 : 100.0 * cohorts[c].Count(r => r.Level == level) / cohorts[c].Count;
            }
            var bars = plot.Add.Bars(positions, shares);
            bars.LegendText = labels[c];
            bars.Color = ColorOf(c);
            foreach (var bar in bars.Bars) bar.Size = barWidth;
        }
        plot.Title("Level reached by the end of the game");
        plot.XLabel("level");
        plot.YLabel("% of games");
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    /// <summary>
    /// Here the groups are cohorts and the colours are advert kinds, the other way round from
    /// Levels.
    /// </summary>
    private static Plot Adverts(List<List<GameRecord>> cohorts, string[] labels)
    {
        var plot = new Plot();
        (string Name, Func<GameRecord, double> Read)[] kinds =
        [
            ("interstitials shown", r => r.InterstitialsShown),
            ("rewarded videos shown", r => r.RewardedShown),
        ];
        double barWidth = 0.8 / kinds.Length;
        for (int k = 0; k < kinds.Length; k++)
        {
            var positions = new double[cohorts.Count];
            var means = new double[cohorts.Count];
            for (int c = 0; c < cohorts.Count; c++)
            {
                positions[c] = c - 0.4 + barWidth * (k + 0.5);
                // Average throws on an empty sequence, so a cohort without games gets 0.
                means[c] = cohorts[c].Count == 0 ? 0 : cohorts[c].Average(kinds[k].Read);
            }
            var bars = plot.Add.Bars(positions, means);
            bars.LegendText = kinds[k].Name;
            bars.Color = ColorOf(k);
            foreach (var bar in bars.Bars) bar.Size = barWidth;
        }
        // Group c is centred on x = c, so the tick positions are the cohort indexes, and labels
        // must have one entry for each.
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, cohorts.Count).Select(i => (double)i).ToArray(), labels);
        plot.Title("Adverts shown per game (mean; games.csv also has those asked for)");
        plot.YLabel("per game");
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Alignment.UpperLeft);
        return plot;
    }

    private static void Save(Plot plot, string folder, string name)
    {
        plot.SavePng(Path.Combine(folder, name + ".png"), Width, Height);
        plot.SaveSvg(Path.Combine(folder, name + ".svg"), Width, Height);
    }
}
