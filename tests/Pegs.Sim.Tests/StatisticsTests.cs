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
        var test = MannWhitney.Test(first, second);
        Assert.Equal(u, test.U, 6);
        Assert.Equal(z, test.Z, 3);
        Assert.Equal(p, test.P, 5);
        Assert.Equal(u / (first.Length * second.Length), test.ProbabilityGreater, 9);
        // Swapping the samples mirrors the test.
        var swapped = MannWhitney.Test(second, first);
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
}
