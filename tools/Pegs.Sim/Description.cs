using MathNet.Numerics.Distributions;
using MathNet.Numerics.Statistics;

namespace Pegs.Sim;

/// <summary>
/// Mean, median and the 10th and 90th percentiles of a sample, each with a 95 % confidence
/// interval: Student's t for the mean; for a percentile the distribution-free interval between two
/// order statistics, ranks n·p ∓ z·√(n·p·(1 − p)) (the upper one plus 1), rounded (Campbell and
/// Gardner's rule). An end that falls outside the sample is unknown (NaN). Percentiles interpolate between order statistics (the definition spreadsheets and
/// numpy use by default).
/// </summary>
public sealed class Description
{
    public const double Confidence = 0.95;

    public int Count { get; }
    public Estimate Mean { get; }
    public Estimate Median { get; }
    public Estimate P10 { get; }
    public Estimate P90 { get; }

    public Description(IEnumerable<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        Count = sorted.Length;
        if (Count == 0)
        {
            Mean = Median = P10 = P90 = new Estimate(double.NaN, double.NaN, double.NaN);
            return;
        }
        Mean = MeanOf(sorted);
        Median = Percentile(sorted, 0.5);
        P10 = Percentile(sorted, 0.1);
        P90 = Percentile(sorted, 0.9);
    }

    private static Estimate MeanOf(double[] sorted)
    {
        double mean = sorted.Mean();
        if (sorted.Length < 2) return new Estimate(mean, double.NaN, double.NaN);
        double t = StudentT.InvCDF(0, 1, sorted.Length - 1, 1 - (1 - Confidence) / 2);
        double half = t * sorted.StandardDeviation() / Math.Sqrt(sorted.Length);
        return new Estimate(mean, mean - half, mean + half);
    }

    /// <summary>The p-th percentile of sorted values with its interval.</summary>
    public static Estimate Percentile(double[] sorted, double p)
    {
        int n = sorted.Length;
        double value = SortedArrayStatistics.QuantileCustom(sorted, p, QuantileDefinition.R7);
        double z = Normal.InvCDF(0, 1, 1 - (1 - Confidence) / 2);
        double spread = z * Math.Sqrt(n * p * (1 - p));
        // 1-based ranks of the order statistics that bracket the percentile.
        int low = (int)Math.Round(n * p - spread, MidpointRounding.AwayFromZero);
        int high = (int)Math.Round(1 + n * p + spread, MidpointRounding.AwayFromZero);
        double lowValue = low >= 1 ? sorted[low - 1] : double.NaN;
        double highValue = high <= n ? sorted[high - 1] : double.NaN;
        return new Estimate(value, lowValue, highValue);
    }
}
