using MathNet.Numerics.Distributions;

namespace Pegs.Sim;

/// <summary>
/// The Mann–Whitney U test of whether one sample tends to larger values than another, two-sided,
/// by the normal approximation with the correction for ties and for continuity (sound for the
/// hundreds of games a run compares). MathNet has no rank tests, hence this one.
/// </summary>
public readonly record struct MannWhitney(double U, double Z, double P, double ProbabilityGreater)
{
    /// <summary>U is the first sample's; <see cref="ProbabilityGreater"/> is the chance that a value of the first beats one of the second (ties count half).</summary>
    public static MannWhitney Test(IReadOnlyList<double> first, IReadOnlyList<double> second)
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
        double p = Math.Min(1, 2 * (1 - Normal.CDF(0, 1, Math.Abs(z))));
        return new MannWhitney(u, z, p, greater);
    }
}
