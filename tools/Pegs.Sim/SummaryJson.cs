/*
 * Writes a finished RunReport as one indented JSON object: the run's settings, then an array of
 * cohorts, then an array of comparisons. Build drives a Utf8JsonWriter over a stream in memory and
 * returns the bytes as a string. Each start call needs its matching end call in the right order,
 * because the writer checks the nesting. Statistics that may be undefined go through Number, or
 * through Estimate, which calls Number three times; settings and counts are written directly.
 * Values are not rounded as they are in the text summary.
 */
using System.Text;
using System.Text.Json;

namespace Pegs.Sim;

/// <summary>
/// summary.json: the same figures as summary.txt for a program to read. Every estimate is
/// { "value", "low", "high" }; a figure that cannot be worked out (too few games, a zero median
/// under a ratio) is null, never a made-up number.
/// </summary>
public static class SummaryJson
{
    public const string FileName = "summary.json";

    public static string Build(RunReport report)
    {
        using var stream = new MemoryStream();
        // A block rather than a using declaration: disposing the writer flushes what it still
        // buffers, and that must happen before the stream is read at the end.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            var p = report.Parameters;
            w.WriteStartObject();
            // The bare name, without the text summary's label, so a cohort with an empty name
            // stays an empty string and matches the "cohort" fields below.
            w.WriteString("baseline", p.Cohorts[0]);
            w.WriteNumber("gamesPerCohort", p.Games);
            w.WriteString("bot", p.Bot);
            w.WriteNumber("seed", p.Seed);
            w.WriteNumber("watchRate", p.WatchRate);
            w.WriteNumber("maxMinutes", p.MaxMinutes);
            w.WriteString("shard", $"{p.ShardIndex}/{p.ShardCount}");
            w.WriteNumber("sessions", p.Sessions);
            w.WriteNumber("quitAfterInterstitial", p.QuitAfterInterstitial);
            w.WriteNumber("quitAfterLoss", p.QuitAfterLoss);
            w.WriteNumber("confidence", Description.Confidence);
            w.WriteStartArray("cohorts");
            for (int i = 0; i < report.Cohorts.Count; i++)
            {
                var c = report.Cohorts[i];
                w.WriteStartObject();
                w.WriteString("cohort", c.Cohort);
                w.WriteNumber("games", c.Games);
                w.WriteNumber("cut", c.Cut);
                w.WriteNumber("identicalToBaseline", c.IdenticalToBaseline);
                string? why = c.NotTestedBecause(i == 0);
                // "tested" is present for every cohort, while the reason appears only when it is
                // false, so a reader should look at "tested" first.
                w.WriteBoolean("tested", why == null);
                if (why != null) w.WriteString("notTestedBecause", why);
                // The position carries the session: the first element is for at least one session
                // played, the second for two. Values are fractions, not percentages.
                w.WriteStartArray("stillPlayingAfterSession");
                foreach (var e in c.StillPlaying)
                {
                    w.WriteStartObject();
                    Number(w, "value", e.Value);
                    Number(w, "low", e.Low);
                    Number(w, "high", e.High);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("rules");
                foreach (var r in c.Rules)
                {
                    w.WriteStartObject();
                    w.WriteString("token", r.Rule.Token);
                    w.WriteString("acts", r.Rule.Acts);
                    w.WriteBoolean("measurable", r.Rule.Measurable);
                    w.WriteNumber("acted", r.Acted);
                    w.WriteNumber("gamesActedIn", r.GamesActedIn);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                // An object keyed by metric name, not an array. It holds every entry of the
                // cohort's Metrics, where the text summary prints those listed in
                // Metric.Summarised.
                w.WriteStartObject("metrics");
                foreach (var (name, d) in c.Metrics)
                {
                    w.WriteStartObject(name);
                    Estimate(w, "mean", d.Mean);
                    Estimate(w, "median", d.Median);
                    Estimate(w, "p10", d.P10);
                    Estimate(w, "p90", d.P90);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("comparisons");
            foreach (var c in report.Comparisons)
            {
                w.WriteStartObject();
                w.WriteString("cohort", c.Cohort);
                w.WriteString("metric", c.Metric.Name);
                Estimate(w, "meanDifference", c.Effect.MeanDifference);
                Estimate(w, "medianRatio", c.Effect.MedianRatio);
                Estimate(w, "probabilityGreater", c.Effect.ProbabilityGreater);
                // Results from games matched by seed are nested here; the Mann-Whitney fields
                // after it stay on the comparison itself.
                w.WriteStartObject("paired");
                w.WriteNumber("pairs", c.Paired.Pairs);
                Number(w, "wins", c.Paired.Wins);
                Number(w, "ties", c.Paired.Ties);
                Number(w, "losses", c.Paired.Losses);
                Estimate(w, "medianDifference", c.Paired.MedianDifference);
                Number(w, "wilcoxonWPlus", c.Paired.Test.WPlus);
                Number(w, "wilcoxonP", c.Paired.Test.P);
                w.WriteBoolean("wilcoxonExact", c.Paired.Test.Exact);
                // Read from the comparison and not from Paired like its neighbours, since the Holm
                // adjustment depends on the other comparisons too.
                Number(w, "wilcoxonHolmP", c.PairedHolmP);
                w.WriteEndObject();
                Number(w, "mannWhitneyU", c.Test.U);
                Number(w, "mannWhitneyP", c.Test.P);
                w.WriteBoolean("mannWhitneyExact", c.Test.Exact);
                Number(w, "mannWhitneyHolmP", c.HolmP);
                w.WriteString("verdict", c.Verdict);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // ToArray returns just the bytes written, not the stream's spare capacity. The newline
        // ends the last line of the text.
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// JSON has no NaN or infinity and WriteNumber throws on them, so both become null. The
    /// property is still written, which lets a reader count on the key being there.
    /// </summary>
    private static void Number(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsNaN(v) || double.IsInfinity(v)) w.WriteNull(name);
        else w.WriteNumber(name, v);
    }

    /// <summary>
    /// Each of the three is checked on its own, so a value can stand beside null bounds. The name
    /// becomes the key of the nested object, so this must be called while an object is open, not
    /// directly inside an array.
    /// </summary>
    private static void Estimate(Utf8JsonWriter w, string name, Estimate e)
    {
        w.WriteStartObject(name);
        Number(w, "value", e.Value);
        Number(w, "low", e.Low);
        Number(w, "high", e.High);
        w.WriteEndObject();
    }
}
