using MathNet.Numerics.Distributions;

namespace Pegs.Sim;

/// <summary>
/// The Wilcoxon signed-rank test of whether paired differences lean to one side, two-sided. Zero
/// differences are dropped (Wilcox's rule), ties share their mean rank. Up to 50 differences with
/// no ties and no zeros the p-value is exact, counted over all 2^n sign patterns; otherwise the
/// normal approximation with the tie correction of the variance and a continuity correction.
/// MathNet has no rank tests, hence this one.
/// </summary>
public readonly record struct WilcoxonSignedRank(double WPlus, double WMinus, int Count, double Z, double P, bool Exact)
{
    public const int ExactUpTo = 50;

    public static WilcoxonSignedRank Test(IReadOnlyList<double> differences)
    {
        var nonZero = differences.Where(d => d != 0 && !double.IsNaN(d)).ToArray();
        int n = nonZero.Length;
        if (n == 0) return new WilcoxonSignedRank(0, 0, 0, 0, 1, true);
        var order = nonZero.Select(Math.Abs).Select((v, i) => (Value: v, Index: i)).OrderBy(p => p.Value).ToArray();
        var ranks = new double[n];
        double tieTerm = 0;
        bool ties = false;
        for (int i = 0; i < n;)
        {
            int j = i;
            while (j + 1 < n && order[j + 1].Value == order[i].Value) j++;
            double rank = (i + j) / 2.0 + 1;
            for (int k = i; k <= j; k++) ranks[order[k].Index] = rank;
            double t = j - i + 1;
            if (t > 1) ties = true;
            tieTerm += t * t * t - t;
            i = j + 1;
        }
        double wPlus = 0;
        for (int i = 0; i < n; i++) if (nonZero[i] > 0) wPlus += ranks[i];
        double total = n * (n + 1) / 2.0;
        double wMinus = total - wPlus;
        bool zeros = nonZero.Length != differences.Count;
        double mean = total / 2;
        double variance = n * (n + 1.0) * (2 * n + 1) / 24 - tieTerm / 48;
        double z = variance > 0 ? Math.Sign(wPlus - mean) * Math.Max(0, Math.Abs(wPlus - mean) - 0.5) / Math.Sqrt(variance) : 0;
        if (n <= ExactUpTo && !ties && !zeros)
            return new WilcoxonSignedRank(wPlus, wMinus, n, z, ExactP((int)Math.Min(wPlus, wMinus), n), true);
        double p = variance > 0 ? Math.Min(1, 2 * Normal.CDF(0, 1, -Math.Abs(z))) : 1;
        return new WilcoxonSignedRank(wPlus, wMinus, n, z, p, false);
    }

    /// <summary>Two-sided exact p: twice the chance that the smaller rank sum is at most <paramref name="w"/>.</summary>
    private static double ExactP(int w, int n)
    {
        int max = n * (n + 1) / 2;
        // ways[s]: sign patterns of ranks 1..k whose positive ranks sum to s.
        var ways = new double[max + 1];
        ways[0] = 1;
        for (int k = 1; k <= n; k++)
            for (int s = max; s >= k; s--) ways[s] += ways[s - k];
        double atMost = 0;
        for (int s = 0; s <= w; s++) atMost += ways[s];
        return Math.Min(1, 2 * atMost / Math.Pow(2, n));
    }
}
