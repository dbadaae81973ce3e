using System.Globalization;

namespace Pegs.Sim;

/// <summary>
/// A game's rule counts as one text, "Token=n Token=n" in the order of <see cref="CohortRule.All"/>
/// (tokens hold no spaces or '='), and rules.csv: one row per game and rule of its cohort.
/// </summary>
public static class RuleCounts
{
    public const string FileName = "rules.csv";
    public const string Header = "cohort,game,rule,acted";

    public static string Format(IEnumerable<(string Token, int Acted)> counts) =>
        string.Join(' ', counts.Select(c => c.Token + "=" + c.Acted.ToString(CultureInfo.InvariantCulture)));

    public static List<(string Token, int Acted)> Parse(string text)
    {
        var counts = new List<(string, int)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int at = part.IndexOf('=');
            if (at <= 0 || !int.TryParse(part[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                throw new FormatException($"rule count {SimParameters.Escaped(part)} is not Token=n");
            counts.Add((part[..at], n));
        }
        return counts;
    }

    /// <summary>The rows of rules.csv for one game.</summary>
    public static IEnumerable<string> Rows(GameRecord r) =>
        Parse(r.Rules).Select(c => string.Join(',', GameRecord.QuoteField(r.Cohort), r.Game.ToString(CultureInfo.InvariantCulture), c.Token, c.Acted.ToString(CultureInfo.InvariantCulture)));
}
