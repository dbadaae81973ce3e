using Pegs.Sim;

namespace Pegs.Sim.Tests;

public class StatisticsTests
{
    public static TheoryData<double[], double[], double, double, double> MannWhitneyCases => new()
    {
        // Fully apart: the textbook asymptotic p-value (with continuity correction) is 0.0809.
        { [1, 2, 3], [4, 5, 6], 0, -1.7457, 0.080856 },
        // Tortoises and hares (ranks 1, 7, 8, 9, 10, 11 against the rest): U = 25.
        { [1, 7, 8, 9, 10, 11], [2, 3, 4, 5, 6, 12], 25, 1.0408, 0.297953 },
        // Ties share their mean rank and shrink the variance: U = 3, variance 10.857.
        { [1, 2, 2, 3], [2, 3, 3, 4], 3, -1.3657, 0.172034 },
    };

    [Theory]
    [MemberData(nameof(MannWhitneyCases))]
    public void Mann_Whitney_matches_known_values(double[] first, double[] second, double u, double z, double p)
    {
        // The normal approximation, which a run's hundreds of games a side get.
        var test = MannWhitney.Test(first, second, exactBelow: 0);
        Assert.False(test.Exact);
        Assert.Equal(u, test.U, 6);
        Assert.Equal(z, test.Z, 3);
        Assert.Equal(p, test.P, 5);
        Assert.Equal(u / (first.Length * second.Length), test.ProbabilityGreater, 9);
        // Swapping the samples mirrors the test.
        var swapped = MannWhitney.Test(second, first, exactBelow: 0);
        Assert.Equal(first.Length * second.Length - u, swapped.U, 6);
        Assert.Equal(test.P, swapped.P, 9);
    }

    [Fact]
    public void Equal_samples_show_no_difference()
    {
        var test = MannWhitney.Test([5, 5, 5], [5, 5]);
        Assert.Equal(1, test.P);
        Assert.Equal(0.5, test.ProbabilityGreater);
    }

    [Fact]
    public void One_to_ten_is_described_by_its_known_figures()
    {
        var d = new Description(Enumerable.Range(1, 10).Select(i => (double)i).Reverse());
        Assert.Equal(10, d.Count);
        // Mean 5.5, s = 3.0277, t(0.975, 9) = 2.2622.
        Assert.Equal(5.5, d.Mean.Value, 9);
        Assert.Equal(3.334149, d.Mean.Low, 5);
        Assert.Equal(7.665851, d.Mean.High, 5);
        // Interpolated percentiles, and order-statistic intervals: the median's is x(2) to x(9).
        Assert.Equal(new Estimate(5.5, 2, 9), d.Median);
        Assert.Equal(1.9, d.P10.Value, 9);
        Assert.True(double.IsNaN(d.P10.Low));
        Assert.Equal(4, d.P10.High);
        Assert.Equal(9.1, d.P90.Value, 9);
        Assert.Equal(7, d.P90.Low);
        Assert.True(double.IsNaN(d.P90.High));
    }

    // Known values below were computed once with SciPy 1.10.1 (scipy.stats) and are kept as fixtures.

    public static TheoryData<double[], double[], double, double> ExactMannWhitneyCases => new()
    {
        // mannwhitneyu(a, b, method="exact")
        { [3.1, 4.5, 2.2, 5.9, 6.3, 4.8, 7.7], [1.2, 2.8, 3.3, 0.9, 2.5, 4.1], 36, 0.03496503496503496 },
        { [12, 15, 11, 19, 14], [10, 9, 13, 8, 16, 7, 6], 29, 0.07323232323232323 },
        // Fully apart, 3 against 3: the exact two-sided p is 2/20, not the approximation's 0.0809.
        { [1, 2, 3], [4, 5, 6], 0, 0.1 },
    };

    [Theory]
    [MemberData(nameof(ExactMannWhitneyCases))]
    public void Small_samples_get_the_exact_Mann_Whitney_p(double[] first, double[] second, double u, double p)
    {
        var test = MannWhitney.Test(first, second);
        Assert.True(test.Exact);
        Assert.Equal(u, test.U, 9);
        Assert.Equal(p, test.P, 12);
    }

    private static readonly double[] Sixty =
    [
        2.341, -2.256, 0.718, -0.268, -0.153, 0.084, -1.72, 0.068, -0.565, 3.623, 0.526, -0.053, 0.019, -0.368, -0.755, -0.091,
        0.782, 0.061, 1.258, 0.1, 0.324, 1.846, 0.845, -0.205, 0.117, 0.841, 2.235, 0.03, 0.056, 1.302, -0.586, 0.008, 1.183,
        0.88, 0.392, 0.97, -2.528, 1.321, -0.66, -1.369, 0.576, 1.001, -0.145, -0.776, 0.326, 0.247, 1.706, 1.047, 0.494, 1.412,
        0.094, -0.626, 0.884, 0.883, 0.085, -0.483, 0.529, -2.194, 0.99, 0.791,
    ];

    public static TheoryData<double[], double, double, bool> WilcoxonCases => new()
    {
        // wilcoxon(d): ten differences, no ties or zeros, exact; SciPy's statistic is min(W+, W-).
        { [1.5, -0.5, 3.2, 2.1, -1.1, 4.4, 0.7, 2.9, -2.3, 1.8], 11, 0.10546875, true },
        // wilcoxon(d, zero_method="wilcox", correction=True): two zeros dropped, tied ranks, normal approximation.
        { [0, 2, -1, 2, 3, -3, 1, 0, 4, 2, -1, 5, 2, 1, 3], 15, 0.03467787031314533, false },
        // Sixty differences: past the exact limit, normal approximation with continuity correction.
        { Sixty, 579, 0.013518188182406977, false },
    };

    [Theory]
    [MemberData(nameof(WilcoxonCases))]
    public void Wilcoxon_signed_rank_matches_SciPy(double[] differences, double smaller, double p, bool exact)
    {
        var test = WilcoxonSignedRank.Test(differences);
        Assert.Equal(exact, test.Exact);
        Assert.Equal(smaller, Math.Min(test.WPlus, test.WMinus), 9);
        Assert.Equal(p, test.P, 9);
        // Mirrored differences give the mirrored sums and the same p.
        var mirrored = WilcoxonSignedRank.Test(differences.Select(d => -d).ToArray());
        Assert.Equal(test.WPlus, mirrored.WMinus, 9);
        Assert.Equal(test.P, mirrored.P, 12);
    }

    [Fact]
    public void Welch_interval_matches_SciPy()
    {
        // mean(x) - mean(y), t.ppf(0.975, Welch-Satterthwaite df = 10.9505) times the standard error.
        var e = Effect.Welch([20.1, 22.3, 19.8, 25.0, 23.1, 21.7, 24.4], [18.2, 17.9, 21.0, 19.5, 16.8, 20.2]);
        Assert.Equal(3.4095238095238116, e.Value, 9);
        Assert.Equal(1.2317953111808113, e.Low, 6);
        Assert.Equal(5.587252307866812, e.High, 6);
    }

    [Fact]
    public void Holm_adjusts_the_textbook_family()
    {
        // Sorted 0.005, 0.01, 0.03, 0.04 are multiplied by 4, 3, 2, 1 and kept non-decreasing: 0.02, 0.03, 0.06, 0.06.
        var adjusted = Holm.Adjust([0.01, 0.04, 0.03, 0.005]);
        Assert.Equal([0.03, 0.06, 0.06, 0.02], adjusted.Select(v => Math.Round(v, 12)));
    }

    [Fact]
    public void Bootstrap_ratio_of_medians_repeats_and_brackets_its_value()
    {
        var a = Enumerable.Range(1, 200).Select(i => (double)(i * 3 % 101 + 50)).ToArray();
        var b = Enumerable.Range(1, 200).Select(i => (double)(i * 7 % 89 + 40)).ToArray();
        var first = Effect.RatioOfMedians(a, b, seed: 5);
        Assert.Equal(first, Effect.RatioOfMedians(a, b, seed: 5));
        Assert.InRange(first.Value, first.Low, first.High);
        // A baseline whose median is 0 has no ratio, rather than an infinite one.
        Assert.True(double.IsNaN(Effect.RatioOfMedians(a, new double[50], seed: 5).Value));
    }

    [Fact]
    public void Samples_far_apart_keep_a_p_value_above_zero()
    {
        // 1 - CDF(z) rounds to 0 beyond z of about 8.3; summary.json would then say p = 0.
        var low = Enumerable.Range(0, 300).Select(i => (double)i).ToArray();
        var high = low.Select(v => v + 1000).ToArray();
        double p = MannWhitney.Test(high, low).P;
        Assert.InRange(p, double.Epsilon, 1e-20);
        Assert.InRange(WilcoxonSignedRank.Test(high).P, double.Epsilon, 1e-20);
    }
}
