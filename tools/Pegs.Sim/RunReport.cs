namespace Pegs.Sim;

/// <summary>
/// Everything the summary says, worked out once, so that summary.txt, the terminal and summary.json
/// say the same: each cohort's figures, how many of its games played exactly as the baseline's game
/// of the same seed, how often its rules acted, and each comparison with the baseline (the first
/// cohort) with its effect sizes, paired figures, tests and Holm-adjusted p-values.
/// </summary>
public sealed class RunReport
{
    public sealed record RuleTally(CohortRule Rule, long Acted, int GamesActedIn);

    public sealed record CohortFigures(string Cohort, int Games, int Cut, int IdenticalToBaseline, IReadOnlyList<RuleTally> Rules, IReadOnlyDictionary<string, Description> Metrics)
    {
        /// <summary>With sessions: the share of players who played at least k sessions, k = 1..K, with Wilson intervals.</summary>
        public IReadOnlyList<Estimate> StillPlaying { get; init; } = [];
        /// <summary>With sessions: sessions played per player, and adverts per session played.</summary>
        public double SessionsPerPlayer { get; init; }
        public double InterstitialsPerSession { get; init; }
        public double RewardedPerSession { get; init; }

        /// <summary>
        /// Nothing in this run could show the cohort's rules at work: every game played as the
        /// baseline's, or every rule that the simulator can see never acted.
        /// </summary>
        public string? NotTestedBecause(bool isBaseline)
        {
            if (isBaseline || Games == 0) return null;
            if (IdenticalToBaseline == Games) return $"every game played exactly as the baseline's game with the same seed";
            var measurable = Rules.Where(r => r.Rule.Measurable).ToList();
            if (measurable.Count > 0 && measurable.Count == Rules.Count && measurable.All(r => r.Acted == 0)) return "its rules never acted";
            return null;
        }
    }

    public sealed record Comparison(string Cohort, Metric Metric, MannWhitney Test, double HolmP, Effect Effect, PairedComparison Paired, double PairedHolmP, string Verdict);

    public SimParameters Parameters { get; }
    public IReadOnlyList<CohortFigures> Cohorts { get; }
    public IReadOnlyList<Comparison> Comparisons { get; }

    public RunReport(SimParameters parameters, IReadOnlyList<GameRecord> records)
    {
        Parameters = parameters;
        var byCohort = Summary.ByCohort(parameters, records);
        var baseline = byCohort[0].ToDictionary(r => r.Game);
        var cohorts = new List<CohortFigures>();
        for (int i = 0; i < byCohort.Count; i++)
        {
            var games = byCohort[i];
            int identical = games.Count(g => baseline.TryGetValue(g.Game, out var b) && SamePlay(g, b));
            var tallies = CohortRule.Of(parameters.Cohorts[i]).Select(rule =>
            {
                long acted = 0;
                int actedIn = 0;
                foreach (var g in games)
                {
                    int n = RuleCounts.Parse(g.Rules).Where(c => c.Token == rule.Token).Sum(c => c.Acted);
                    acted += n;
                    if (n > 0) actedIn++;
                }
                return new RuleTally(rule, acted, actedIn);
            }).ToList();
            var metrics = Metric.Summarised.ToDictionary(m => m.Name, m => new Description(games.Select(m.Read)));
            var played = games.Select(parameters.SessionsPlayed).ToArray();
            var curve = Enumerable.Range(1, parameters.Sessions).Select(k => Wilson(played.Count(p => p >= k), played.Length)).ToList();
            cohorts.Add(new CohortFigures(parameters.Cohorts[i], games.Count, games.Count(r => r.Ended == GameRecord.EndedCut), identical, tallies, metrics) 
            {
                StillPlaying = curve,
                SessionsPerPlayer = played.Length == 0 ? double.NaN : played.Average(),
                InterstitialsPerSession = played.Sum() == 0 ? double.NaN : games.Sum(g => (double)g.InterstitialsShown) / played.Sum(),
                RewardedPerSession = played.Sum() == 0 ? double.NaN : games.Sum(g => (double)g.RewardedShown) / played.Sum(),
            });
        }
        Cohorts = cohorts;

        var raw = new List<(int Cohort, Metric Metric, MannWhitney Test, Effect Effect, PairedComparison Paired)>();
        for (int i = 1; i < byCohort.Count; i++)
        {
            for (int m = 0; m < Metric.Summarised.Length; m++)
            {
                var metric = Metric.Summarised[m];
                var a = byCohort[i].Select(metric.Read).ToArray();
                var b = byCohort[0].Select(metric.Read).ToArray();
                int seed = unchecked(parameters.Seed * 31 + i * 7 + m);
                raw.Add((i, metric, MannWhitney.Test(a, b), Effect.Of(a, b, seed), PairedComparison.Of(byCohort[i], byCohort[0], metric.Read)));
            }
        }
        // One family per test over every cohort and metric: the more comparisons, the stricter each.
        var holm = Holm.Adjust(raw.Select(r => r.Test.P).ToArray());
        var pairedHolm = Holm.Adjust(raw.Select(r => r.Paired.Test.P).ToArray());
        Comparisons = raw.Select((r, k) =>
        {
            string? notTested = cohorts[r.Cohort].NotTestedBecause(false);
            string verdict = notTested != null ? $"not tested by this run ({notTested})"
                : double.IsNaN(pairedHolm[k]) ? "too few games to tell"
                : pairedHolm[k] < 0.05 ? "a real difference" : "no clear difference";
            return new Comparison(parameters.Cohorts[r.Cohort], r.Metric, r.Test, holm[k], r.Effect, r.Paired, pairedHolm[k], verdict);
        }).ToList();
    }

    /// <summary>A share with the Wilson score interval (sound near 0 and 1, where the plain normal interval is not).</summary>
    public static Estimate Wilson(int count, int total)
    {
        if (total == 0) return new Estimate(double.NaN, double.NaN, double.NaN);
        double z = MathNet.Numerics.Distributions.Normal.InvCDF(0, 1, 1 - (1 - Description.Confidence) / 2);
        double p = count / (double)total, n = total;
        double centre = (p + z * z / (2 * n)) / (1 + z * z / n);
        double half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4 * n * n)) / (1 + z * z / n);
        return new Estimate(p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Every figure of the row but which cohort played it.</summary>
    private static bool SamePlay(GameRecord a, GameRecord b) =>
        a with { Cohort = "", CohortIndex = 0, Rules = "" } == b with { Cohort = "", CohortIndex = 0, Rules = "" };
}
