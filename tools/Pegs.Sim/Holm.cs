namespace Pegs.Sim;

/// <summary>
/// Holm's step-down correction of a family of p-values: the k-th smallest is multiplied by the
/// number of tests not yet passed (m − k + 1), and the adjusted values are kept non-decreasing in
/// that order. Each adjusted p can be read against 0.05 as if it were the only test.
/// </summary>
public static class Holm
{
    public static double[] Adjust(IReadOnlyList<double> p)
    {
        int m = p.Count;
        var order = Enumerable.Range(0, m).Where(i => !double.IsNaN(p[i])).OrderBy(i => p[i]).ToArray();
        var adjusted = Enumerable.Repeat(double.NaN, m).ToArray();
        double running = 0;
        for (int k = 0; k < order.Length; k++)
        {
            running = Math.Max(running, Math.Min(1, (order.Length - k) * p[order[k]]));
            adjusted[order[k]] = running;
        }
        return adjusted;
    }
}
