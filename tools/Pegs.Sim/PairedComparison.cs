using MathNet.Numerics.Statistics;

namespace Pegs.Sim;

/// <summary>
/// Game n is dealt from the same seed in every cohort, so a cohort's game n and the baseline's game n
/// are a pair: the share of seeds where the cohort's game scores higher (and the shares of ties and
/// losses), the median of the per-seed differences with its distribution-free interval, and the
/// Wilcoxon signed-rank test on those differences.
/// </summary>
public sealed record PairedComparison(int Pairs, double Wins, double Ties, double Losses, Estimate MedianDifference, WilcoxonSignedRank Test)
{
    /// <summary>Pairs of games with the same index; a game index missing on either side is left out.</summary>
    public static PairedComparison Of(IReadOnlyList<GameRecord> cohort, IReadOnlyList<GameRecord> baseline, Func<GameRecord, double> read)
    {
        var byGame = baseline.ToDictionary(r => r.Game);
        var differences = cohort.Where(r => byGame.ContainsKey(r.Game)).Select(r => read(r) - read(byGame[r.Game])).ToArray();
        int n = differences.Length;
        if (n == 0) return new PairedComparison(0, double.NaN, double.NaN, double.NaN, new Estimate(double.NaN, double.NaN, double.NaN), WilcoxonSignedRank.Test([]));
        var sorted = (double[])differences.Clone();
        Array.Sort(sorted);
        return new PairedComparison(n,
            differences.Count(d => d > 0) / (double)n,
            differences.Count(d => d == 0) / (double)n,
            differences.Count(d => d < 0) / (double)n,
            Description.Percentile(sorted, 0.5),
            WilcoxonSignedRank.Test(differences));
    }
}
