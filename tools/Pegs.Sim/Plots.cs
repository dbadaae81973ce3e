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

    public static readonly string[] Names = ["score", "level", "length", "adverts"];

    public static void DrawAll(SimParameters parameters, IReadOnlyList<GameRecord> records, string folder)
    {
        var cohorts = Summary.ByCohort(parameters, records);
        var labels = parameters.Cohorts.Select(Summary.Label).ToArray();
        Save(Distribution(cohorts, labels, Metric.Score, "Score per game"), folder, "score");
        Save(Levels(cohorts, labels), folder, "level");
        Save(Distribution(cohorts, labels, Metric.Length, "Game length"), folder, "length");
        Save(Adverts(cohorts, labels), folder, "adverts");
    }

    private static Color ColorOf(int i) => new ScottPlot.Palettes.Category10().GetColor(i);

    /// <summary>Share of each cohort's games per bin, bins shared by all cohorts, one line each.</summary>
    private static Plot Distribution(List<List<GameRecord>> cohorts, string[] labels, Metric metric, string title)
    {
        var plot = new Plot();
        var all = cohorts.SelectMany(g => g.Select(metric.Read)).OrderBy(v => v).ToArray();
        double top = all.Length == 0 ? 1 : Math.Max(1e-9, Description.Percentile(all, UpperPercentile).Value);
        double width = top / Bins;
        var centres = Enumerable.Range(0, Bins).Select(b => (b + 0.5) * width).ToArray();
        for (int c = 0; c < cohorts.Count; c++)
        {
            var shares = new double[Bins];
            foreach (var v in cohorts[c].Select(metric.Read)) shares[Math.Clamp((int)(v / width), 0, Bins - 1)]++;
            for (int b = 0; b < Bins; b++) shares[b] = cohorts[c].Count == 0 ? 0 : 100 * shares[b] / cohorts[c].Count;
            var line = plot.Add.ScatterLine(centres, shares);
            line.LegendText = labels[c];
            line.Color = ColorOf(c);
            line.LineWidth = 2;
        }
        plot.Title(title);
        plot.XLabel(metric.Unit + $" (the last bin holds everything above the {UpperPercentile * 100:0}th percentile)");
        plot.YLabel("% of games");
        plot.ShowLegend();
        return plot;
    }

    private static Plot Levels(List<List<GameRecord>> cohorts, string[] labels)
    {
        var plot = new Plot();
        int maxLevel = Math.Max(1, cohorts.SelectMany(g => g).Select(r => r.Level).DefaultIfEmpty(1).Max());
        double barWidth = 0.8 / Math.Max(1, cohorts.Count);
        for (int c = 0; c < cohorts.Count; c++)
        {
            var positions = new double[maxLevel];
            var shares = new double[maxLevel];
            for (int level = 1; level <= maxLevel; level++)
            {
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
        plot.ShowLegend();
        return plot;
    }

    private static Plot Adverts(List<List<GameRecord>> cohorts, string[] labels)
    {
        var plot = new Plot();
        (string Name, Func<GameRecord, double> Read)[] kinds =
        [
            ("interstitials asked for", r => r.InterstitialsRequested),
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
                means[c] = cohorts[c].Count == 0 ? 0 : cohorts[c].Average(kinds[k].Read);
            }
            var bars = plot.Add.Bars(positions, means);
            bars.LegendText = kinds[k].Name;
            bars.Color = ColorOf(k);
            foreach (var bar in bars.Bars) bar.Size = barWidth;
        }
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, cohorts.Count).Select(i => (double)i).ToArray(), labels);
        plot.Title("Adverts per game (mean)");
        plot.YLabel("per game");
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend();
        return plot;
    }

    private static void Save(Plot plot, string folder, string name)
    {
        plot.SavePng(Path.Combine(folder, name + ".png"), Width, Height);
        plot.SaveSvg(Path.Combine(folder, name + ".svg"), Width, Height);
    }
}
