using MathNet.Numerics.Distributions;
using MathNet.Numerics.Random;
using MathNet.Numerics.Statistics;

namespace Pegs.Sim;

/// <summary>
/// How much one cohort differs from the baseline in one metric, each figure with its 95 % interval:
/// the difference of means (Welch's interval, which does not assume equal spreads), the ratio of
/// medians (percentile bootstrap, seeded so that a run repeats), and the chance that a game of the
/// cohort beats one of the baseline (ties half), with the Hanley–McNeil standard error.
/// </summary>
public sealed record Effect(Estimate MeanDifference, Estimate MedianRatio, Estimate ProbabilityGreater)
{
    public const int BootstrapResamples = 2000;

    public static Effect Of(double[] cohort, double[] baseline, int seed)
    {
        return new Effect(Welch(cohort, baseline), RatioOfMedians(cohort, baseline, seed), Superiority(cohort, baseline));
    }

    public static Estimate Welch(double[] a, double[] b)
    {
        if (a.Length == 0 || b.Length == 0) return new Estimate(double.NaN, double.NaN, double.NaN);
        double difference = a.Mean() - b.Mean();
        if (a.Length < 2 || b.Length < 2) return new Estimate(difference, double.NaN, double.NaN);
        double va = a.Variance() / a.Length, vb = b.Variance() / b.Length;
        double se = Math.Sqrt(va + vb);
        if (se == 0) return new Estimate(difference, difference, difference);
        double df = (va + vb) * (va + vb) / (va * va / (a.Length - 1) + vb * vb / (b.Length - 1));
        double t = StudentT.InvCDF(0, 1, df, 1 - (1 - Description.Confidence) / 2);
        return new Estimate(difference, difference - t * se, difference + t * se);
    }

    /// <summary>
    /// Median of the cohort over the median of the baseline; each resample draws both samples anew
    /// with replacement. Unknown (NaN) when the baseline's median is 0 and the ratio has no meaning.
    /// </summary>
    public static Estimate RatioOfMedians(double[] a, double[] b, int seed)
    {
        if (a.Length == 0 || b.Length == 0) return new Estimate(double.NaN, double.NaN, double.NaN);
        double value = Ratio(a.Median(), b.Median());
        var random = new Xoshiro256StarStar(seed);
        var ratios = new List<double>(BootstrapResamples);
        var ra = new double[a.Length];
        var rb = new double[b.Length];
        for (int r = 0; r < BootstrapResamples; r++)
        {
            for (int i = 0; i < ra.Length; i++) ra[i] = a[random.Next(a.Length)];
            for (int i = 0; i < rb.Length; i++) rb[i] = b[random.Next(b.Length)];
            double ratio = Ratio(ArrayStatistics.MedianInplace(ra), ArrayStatistics.MedianInplace(rb));
            if (!double.IsNaN(ratio)) ratios.Add(ratio);
        }
        // A resample whose baseline median is 0 has no ratio; with more than a few of those the interval means nothing.
        if (ratios.Count < BootstrapResamples * 0.95) return new Estimate(value, double.NaN, double.NaN);
        var sorted = ratios.ToArray();
        Array.Sort(sorted);
        double tail = (1 - Description.Confidence) / 2;
        return new Estimate(value,
            SortedArrayStatistics.QuantileCustom(sorted, tail, QuantileDefinition.R7),
            SortedArrayStatistics.QuantileCustom(sorted, 1 - tail, QuantileDefinition.R7));
    }

    private static double Ratio(double top, double bottom) => bottom == 0 ? double.NaN : top / bottom;

    public static Estimate Superiority(double[] a, double[] b)
    {
        var test = MannWhitney.Test(a, b, exactBelow: 0);
        double p = test.ProbabilityGreater;
        if (double.IsNaN(p)) return new Estimate(double.NaN, double.NaN, double.NaN);
        double q1 = p / (2 - p), q2 = 2 * p * p / (1 + p);
        double variance = (p * (1 - p) + (a.Length - 1) * (q1 - p * p) + (b.Length - 1) * (q2 - p * p)) / ((double)a.Length * b.Length);
        double z = Normal.InvCDF(0, 1, 1 - (1 - Description.Confidence) / 2);
        double half = z * Math.Sqrt(Math.Max(0, variance));
        return new Estimate(p, Math.Max(0, p - half), Math.Min(1, p + half));
    }
}
