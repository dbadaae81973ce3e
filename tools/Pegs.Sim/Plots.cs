using ScottPlot;

namespace Pegs.Sim;

/// <summary>
/// The pictures a designer looks at, each as PNG and SVG: the score and game-length distributions
/// per cohort, the level reached, the adverts per game, and the effects against the baseline. They
/// are drawn not to mislead: distributions as cumulative shares (no overflow bin that looks like a
/// second peak), each cohort's median with its interval marked, shares from 0, levels from 1, one
/// colour per cohort in every plot, and the game's own font (a slim container has no system fonts).
/// </summary>
public static class Plots
{
    public const int Width = 1000;
    public const int Height = 600;

    public static readonly string[] Names = ["score", "level", "length", "adverts", "effects"];

    /// <summary>
    /// Draws and encodes the run's five kinds of picture, small and in memory, for a made-up run of
    /// two cohorts: the drawing library's native code, the font, the plotting code of every kind
    /// and the statistics are then loaded and compiled before the run's own plots are drawn. The
    /// tool does this while its workers play, when it has nothing else to do, so a short run's
    /// output is not held up by it (a single scatter plot here left the run's five pictures 90 ms
    /// of compiling). No SVG is made: the SVG writer's numbering stays as it would be without this.
    /// </summary>
    public static void WarmUp()
    {
        PlotFont.Install();
        var rule = CohortRule.All.First(r => r.Measurable);
        var parameters = new SimParameters { Cohorts = ["", rule.Token], Games = 8, Bot = Pegs.Players.PlayerModel.SimpleName };
        var records = parameters.Assignments().Select(a => new GameRecord
        {
            Cohort = a.Cohort, CohortIndex = a.CohortIndex, Game = a.Game, Seed = a.Seed, Bot = parameters.Bot,
            Score = 1000 + 700 * a.Game + 300 * a.CohortIndex, Moves = 50 + a.Game, Level = 1 + a.Game % 3, Frames = 3600 + 600 * a.Game,
            InterstitialsShown = a.Game % 2, RewardedShown = a.Game % 3 == 0 ? 1 : 0,
            Rules = RuleCounts.Format(CohortRule.Of(a.Cohort).Select(r => (r.Token, a.Game % 2))),
        }).ToList();
        var report = new RunReport(parameters, records);
        foreach (var draw in Drawings(report, records)) draw().GetImage(Width / 10, Height / 10).GetImageBytes(ImageFormat.Png);
    }

    public static void DrawAll(RunReport report, IReadOnlyList<GameRecord> records, string folder)
    {
        PlotFont.Install();
        var draw = Drawings(report, records);
        // Each picture is its own: drawn and encoded as PNG side by side, the five take little more
        // than the first alone. The SVGs follow one by one in a fixed order, since the SVG writer
        // numbers its clip paths across the whole process and the files should not differ between
        // two runs of the same games.
        var plots = new Plot[draw.Length];
        Parallel.For(0, draw.Length, i =>
        {
            plots[i] = draw[i]();
            plots[i].SavePng(Path.Combine(folder, Names[i] + ".png"), Width, Height);
        });
        for (int i = 0; i < plots.Length; i++) plots[i].SaveSvg(Path.Combine(folder, Names[i] + ".svg"), Width, Height);
    }

    /// <summary>The five pictures of <see cref="Names"/>, in that order, each drawn when called.</summary>
    private static Func<Plot>[] Drawings(RunReport report, IReadOnlyList<GameRecord> records)
    {
        var parameters = report.Parameters;
        var cohorts = Summary.ByCohort(parameters, records);
        var labels = report.Cohorts.Select((c, i) => Summary.Label(c.Cohort) + (c.NotTestedBecause(i == 0) != null ? " (not tested)" : "")).ToArray();
        return
        [
            () => Cumulative(cohorts, labels, Metric.Score, "Score per game", logarithmic: true),
            () => Levels(cohorts, labels),
            () => Cumulative(cohorts, labels, Metric.Length, "Game length", logarithmic: false),
            () => Adverts(cohorts, labels),
            () => Effects(report, labels),
        ];
    }

    /// <summary>Cohort i keeps this colour in every plot; the baseline is always the first.</summary>
    public static Color ColorOf(int cohort) => new ScottPlot.Palettes.Category10().GetColor(cohort);

    // Cohorts that play alike draw the same line: the patterns keep the one below in sight.
    private static readonly LinePattern[] Patterns = [LinePattern.Solid, LinePattern.Dashed, LinePattern.Dotted, LinePattern.DenselyDashed];

    private static Plot NewPlot()
    {
        var plot = new Plot();
        plot.Font.Set(PlotFont.Name);
        return plot;
    }

    /// <summary>
    /// The share of each cohort's games at or below each value (an empirical CDF), every game drawn,
    /// the longest ones included. Scores spread over orders of magnitude, so their axis is logarithmic.
    /// Each cohort's median sits on the 50 % line with its 95 % interval as a bar.
    /// </summary>
    private static Plot Cumulative(List<List<GameRecord>> cohorts, string[] labels, Metric metric, string title, bool logarithmic)
    {
        var plot = NewPlot();
        Func<double, double> scale = logarithmic ? v => Math.Log10(Math.Max(v, 1)) : v => v;
        for (int c = 0; c < cohorts.Count; c++)
        {
            var sorted = cohorts[c].Select(metric.Read).OrderBy(v => v).ToArray();
            if (sorted.Length == 0) continue;
            var xs = new double[sorted.Length + 1];
            var ys = new double[sorted.Length + 1];
            xs[0] = scale(sorted[0]);
            for (int i = 0; i < sorted.Length; i++)
            {
                xs[i + 1] = scale(sorted[i]);
                ys[i + 1] = 100.0 * (i + 1) / sorted.Length;
            }
            var line = plot.Add.Scatter(xs, ys);
            line.ConnectStyle = ConnectStyle.StepHorizontal;
            line.MarkerSize = 0;
            line.LegendText = labels[c];
            line.Color = ColorOf(c);
            line.LineWidth = 2.5f;
            line.LinePattern = Patterns[c % Patterns.Length];
            var median = Description.Percentile(sorted, 0.5);
            double y = 50 + 2.5 * c;
            MarkInterval(plot, scale(median.Value), double.IsNaN(median.Low) ? double.NaN : scale(median.Low), double.IsNaN(median.High) ? double.NaN : scale(median.High), y, ColorOf(c));
        }
        if (logarithmic)
        {
            var all = cohorts.SelectMany(g => g.Select(r => scale(metric.Read(r)))).DefaultIfEmpty(0).ToArray();
            int low = (int)Math.Floor(all.Min()), high = (int)Math.Ceiling(all.Max());
            var decades = Enumerable.Range(low, high - low + 1).Select(d => (double)d).ToArray();
            plot.Axes.Bottom.SetTicks(decades, decades.Select(d => Math.Pow(10, d).ToString("N0", System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        }
        plot.Axes.SetLimitsY(0, 102);
        plot.Title(title + ": share of games at or below each value");
        plot.XLabel(metric.Unit + (logarithmic ? ", logarithmic" : "") + "; bars by the 50 % line (one step up per cohort): median with its 95 % interval");
        plot.YLabel("% of games at or below");
        plot.ShowLegend(Alignment.LowerRight);
        return plot;
    }

    private static void MarkInterval(Plot plot, double value, double low, double high, double y, Color color)
    {
        if (!double.IsNaN(low) && !double.IsNaN(high))
        {
            var bar = plot.Add.Line(low, y, high, y);
            bar.Color = color;
            bar.LineWidth = 3;
        }
        var marker = plot.Add.Marker(value, y);
        marker.Color = color;
        marker.Size = 10;
    }

    private static Plot Levels(List<List<GameRecord>> cohorts, string[] labels)
    {
        var plot = NewPlot();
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
        // Levels start at 1: no tick for a level 0 that no game can reach.
        var ticks = Enumerable.Range(1, maxLevel).Select(l => (double)l).ToArray();
        plot.Axes.Bottom.SetTicks(ticks, ticks.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
        plot.Axes.SetLimitsX(0.4, maxLevel + 0.6);
        plot.Title("Level reached by the end of the game");
        plot.XLabel("level");
        plot.YLabel("% of games");
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    /// <summary>Mean adverts per game, one bar per cohort (in its colour) for each kind, with the mean's 95 % interval.</summary>
    private static Plot Adverts(List<List<GameRecord>> cohorts, string[] labels)
    {
        var plot = NewPlot();
        Metric[] kinds = [Metric.Interstitials, Metric.Rewarded];
        double barWidth = 0.8 / Math.Max(1, cohorts.Count);
        for (int c = 0; c < cohorts.Count; c++)
        {
            var positions = new double[kinds.Length];
            var means = new double[kinds.Length];
            for (int k = 0; k < kinds.Length; k++)
            {
                positions[k] = k - 0.4 + barWidth * (c + 0.5);
                var mean = new Description(cohorts[c].Select(kinds[k].Read)).Mean;
                means[k] = double.IsNaN(mean.Value) ? 0 : mean.Value;
                if (!double.IsNaN(mean.Low))
                {
                    var bar = plot.Add.Line(positions[k], mean.Low, positions[k], mean.High);
                    bar.Color = Colors.Black;
                    bar.LineWidth = 2;
                }
            }
            var bars = plot.Add.Bars(positions, means);
            bars.LegendText = labels[c];
            bars.Color = ColorOf(c);
            foreach (var bar in bars.Bars) bar.Size = barWidth;
        }
        plot.Axes.Bottom.SetTicks([0, 1], kinds.Select(k => k.Name).ToArray());
        plot.Title("Adverts shown per game (mean with its 95 % interval; games.csv also has those asked for)");
        plot.YLabel("per game");
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Alignment.UpperRight);
        return plot;
    }

    /// <summary>
    /// One row per metric: each cohort's difference of means from the baseline, as a percentage of the
    /// baseline's mean so that every metric shares one axis, with its 95 % (Welch) interval; 0 is no change.
    /// </summary>
    private static Plot Effects(RunReport report, string[] labels)
    {
        var plot = NewPlot();
        var metrics = Metric.Summarised;
        int others = Math.Max(1, report.Cohorts.Count - 1);
        var zero = plot.Add.VerticalLine(0);
        zero.Color = Colors.Gray;
        zero.LineWidth = 1;
        for (int c = 1; c < report.Cohorts.Count; c++)
        {
            bool legend = true;
            for (int m = 0; m < metrics.Length; m++)
            {
                var comparison = report.Comparisons.First(x => x.Cohort == report.Cohorts[c].Cohort && x.Metric == metrics[m]);
                double baseMean = report.Cohorts[0].Metrics[metrics[m].Name].Mean.Value;
                if (!(baseMean != 0) || double.IsNaN(baseMean)) continue;
                var d = comparison.Effect.MeanDifference;
                double y = metrics.Length - 1 - m + 0.3 - 0.6 * (c - 0.5) / others;
                MarkInterval(plot, 100 * d.Value / baseMean, 100 * d.Low / baseMean, 100 * d.High / baseMean, y, ColorOf(c));
                if (legend)
                {
                    // One legend entry per cohort, in its colour.
                    var key = plot.Add.Marker(100 * d.Value / baseMean, y);
                    key.Color = ColorOf(c);
                    key.Size = 10;
                    key.LegendText = labels[c];
                    legend = false;
                }
            }
        }
        var rows = Enumerable.Range(0, metrics.Length).Select(m => (double)(metrics.Length - 1 - m)).ToArray();
        plot.Axes.Left.SetTicks(rows, metrics.Select(m => m.Name).ToArray());
        plot.Axes.SetLimitsY(-0.6, metrics.Length - 0.4);
        plot.Title($"Against {Summary.Label(report.Parameters.Cohorts[0])}: difference of means with its 95 % interval");
        plot.XLabel("% of the baseline's mean (0: no change)");
        // Outside the data: an effect far to the right must not hide behind the legend.
        plot.ShowLegend(Edge.Bottom);
        return plot;
    }
}
