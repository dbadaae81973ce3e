using MathNet.Numerics.Distributions;

namespace Pegs.Sim;

/// <summary>
/// The Mann–Whitney U test of whether one sample tends to larger values than another, two-sided.
/// With fewer than <see cref="ExactBelow"/> values a side and no ties the p-value is exact, counted
/// over every way of ordering the two samples; otherwise the normal approximation with the
/// correction for ties and for continuity (sound for the hundreds of games a run compares).
/// MathNet has no rank tests, hence this one.
/// </summary>
public readonly record struct MannWhitney(double U, double Z, double P, double ProbabilityGreater, bool Exact = false)
{
    public const int ExactBelow = 20;

    /// <summary>U is the first sample's; <see cref="ProbabilityGreater"/> is the chance that a value of the first beats one of the second (ties count half).</summary>
    public static MannWhitney Test(IReadOnlyList<double> first, IReadOnlyList<double> second, int exactBelow = ExactBelow)
    {
        int n1 = first.Count, n2 = second.Count;
        if (n1 == 0 || n2 == 0) return new MannWhitney(double.NaN, double.NaN, double.NaN, double.NaN);
        var all = new (double Value, bool First)[n1 + n2];
        for (int i = 0; i < n1; i++) all[i] = (first[i], true);
        for (int i = 0; i < n2; i++) all[n1 + i] = (second[i], false);
        Array.Sort(all, (a, b) => a.Value.CompareTo(b.Value));

        double rankSumFirst = 0, tieTerm = 0;
        int n = all.Length;
        for (int i = 0; i < n;)
        {
            int j = i;
            while (j + 1 < n && all[j + 1].Value == all[i].Value) j++;
            double rank = (i + j) / 2.0 + 1;
            for (int k = i; k <= j; k++) if (all[k].First) rankSumFirst += rank;
            double t = j - i + 1;
            tieTerm += t * t * t - t;
            i = j + 1;
        }
        double u = rankSumFirst - n1 * (n1 + 1) / 2.0;
        double mean = n1 * (double)n2 / 2;
        double variance = n1 * (double)n2 / 12 * ((n + 1) - tieTerm / (n * (double)(n - 1)));
        double greater = u / (n1 * (double)n2);
        if (variance <= 0) return new MannWhitney(u, 0, 1, greater);
        double distance = Math.Max(0, Math.Abs(u - mean) - 0.5);
        double z = Math.Sign(u - mean) * distance / Math.Sqrt(variance);
        if (n1 < exactBelow && n2 < exactBelow && tieTerm == 0) return new MannWhitney(u, z, ExactP(u, n1, n2), greater, true);
        double p = Math.Min(1, 2 * Normal.CDF(0, 1, -Math.Abs(z)));
        return new MannWhitney(u, z, p, greater);
    }

    /// <summary>Two-sided exact p: twice the smaller tail of U's distribution over all orderings, at most 1.</summary>
    private static double ExactP(double u, int n1, int n2)
    {
        // counts[i, j][k]: orderings of i values of the first and j of the second with U = k.
        int max = n1 * n2;
        var counts = new double[n1 + 1, n2 + 1][];
        for (int i = 0; i <= n1; i++)
        {
            for (int j = 0; j <= n2; j++)
            {
                var c = new double[i * j + 1];
                if (i == 0 || j == 0) c[0] = 1;
                else
                {
                    // The largest value is from the first sample (it beats all j of the second) or from the second.
                    var a = counts[i - 1, j];
                    var b = counts[i, j - 1];
                    for (int k = 0; k < a.Length; k++) c[k + j] += a[k];
                    for (int k = 0; k < b.Length; k++) c[k] += b[k];
                }
                counts[i, j] = c;
            }
        }
        var all = counts[n1, n2];
        double total = all.Sum();
        int whole = (int)Math.Round(u);
        double below = 0, above = 0;
        for (int k = 0; k <= max; k++)
        {
            if (k <= whole) below += all[k];
            if (k >= whole) above += all[k];
        }
        return Math.Min(1, 2 * Math.Min(below, above) / total);
    }
}
