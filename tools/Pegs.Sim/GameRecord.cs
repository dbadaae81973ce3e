/*
 * Carries the results of one simulated game and converts them to a CSV row and back. ToCsv writes
 * the fields in the order of Columns, and Parse picks them up again by fixed position, so a change
 * to one needs the same change in the others. Quote and SplitCsv are the matching halves of the
 * quoting. Parse checks the form of a row, the end word and the seconds; whether the counts are
 * plausible for a run is left to GameRecordCheck.
 */
using System.Globalization;
using System.Text;

namespace Pegs.Sim;

/// <summary>What one simulated game came to: one row of games.csv.</summary>
public sealed record GameRecord
{
    public const string EndedFinished = "finished";
    public const string EndedCut = "cut";

    /// <summary>
    /// Positions matter as much as names: Parse reads by index, and its error messages look up the
    /// name at that same index. A column inserted in the middle shifts every index after it.
    /// </summary>
    public static readonly string[] Columns =
    [
        "cohort", "game", "seed", "bot", "score", "moves", "merges", "towers", "highest_ring", "level",
        "frames", "seconds", "revives_offered", "revives_taken", "rewarded_requested", "rewarded_shown",
        "interstitials_requested", "interstitials_shown", "discard_moves", "discard_drops", "ended",
    ];

    public string Cohort { get; init; } = "";
    /// <summary>
    /// Not part of the CSV row, so Parse has to be given it by the caller.
    /// </summary>
    public int CohortIndex { get; init; }
    public int Game { get; init; }
    public int Seed { get; init; }
    public string Bot { get; init; } = "";
    public long Score { get; init; }
    public int Moves { get; init; }
    public int Merges { get; init; }
    public int Towers { get; init; }
    public int HighestRing { get; init; }
    public int Level { get; init; }
    public int Frames { get; init; }
    public int RevivesOffered { get; init; }
    public int RevivesTaken { get; init; }
    public int RewardedRequested { get; init; }
    public int RewardedShown { get; init; }
    public int InterstitialsRequested { get; init; }
    public int InterstitialsShown { get; init; }
    public int DiscardMoves { get; init; }
    public int DiscardDrops { get; init; }
    public string Ended { get; init; } = EndedFinished;
    /// <summary>How often each rule of the cohort acted (<see cref="RuleCounts"/>); kept in rules.csv, not in games.csv.</summary>
    public string Rules { get; init; } = "";

    /// <summary>Seconds of play: the game runs fixed frames of 1/60 s.</summary>
    public double Seconds => Frames / SimGame.FramesPerSecond;

    public static string Header => string.Join(',', Columns);

    /// <summary>The CSV row, invariant culture, an empty cohort written as "".</summary>
    public string ToCsv()
    {
        var c = CultureInfo.InvariantCulture;
        // Ended goes out unquoted, which holds as long as its values contain no comma, quote or
        // line break.
        return string.Join(',',
            Quote(Cohort), Game.ToString(c), Seed.ToString(c), Quote(Bot), Score.ToString(c), Moves.ToString(c),
            Merges.ToString(c), Towers.ToString(c), HighestRing.ToString(c), Level.ToString(c), Frames.ToString(c),
            Seconds.ToString("F2", c), RevivesOffered.ToString(c), RevivesTaken.ToString(c), RewardedRequested.ToString(c),
            RewardedShown.ToString(c), InterstitialsRequested.ToString(c), InterstitialsShown.ToString(c),
            DiscardMoves.ToString(c), DiscardDrops.ToString(c), Ended);
    }

    /// <summary>Reads a row that <see cref="ToCsv"/> wrote; throws <see cref="FormatException"/> on anything else.</summary>
    public static GameRecord Parse(string line, int cohortIndex)
    {
        var f = SplitCsv(line);
        // Must come before any indexing below, since f[20] and the rest rely on the full number of
        // fields.
        if (f.Count != Columns.Length) throw new FormatException($"a games.csv row has {Columns.Length} fields, this one {f.Count}");
        var c = CultureInfo.InvariantCulture;
        // TryParse: a number too big for its field is a damaged row like any other, not an overflow.
        int I(int i) => int.TryParse(f[i], NumberStyles.AllowLeadingSign, c, out int v) ? v
            : throw new FormatException($"{Columns[i]} {SimParameters.Escaped(f[i])} is not a whole number that fits the column");
        // Score is a long, so it needs this wider reader. Like I, it accepts a leading sign but no
        // spaces, decimals or group separators.
        long L(int i) => long.TryParse(f[i], NumberStyles.AllowLeadingSign, c, out long v) ? v
            : throw new FormatException($"{Columns[i]} {SimParameters.Escaped(f[i])} is not a whole number that fits the column");
        string ended = f[20];
        if (ended != EndedFinished && ended != EndedCut) throw new FormatException($"unknown end {SimParameters.Escaped(ended)}");
        // Index 11 is skipped because Seconds is computed from Frames; the text in that column is
        // only compared afterwards.
        var record = new GameRecord
        {
            Cohort = f[0], CohortIndex = cohortIndex, Game = I(1), Seed = I(2), Bot = f[3],
            Score = L(4), Moves = I(5), Merges = I(6), Towers = I(7),
            HighestRing = I(8), Level = I(9), Frames = I(10), RevivesOffered = I(12), RevivesTaken = I(13),
            RewardedRequested = I(14), RewardedShown = I(15), InterstitialsRequested = I(16), InterstitialsShown = I(17),
            DiscardMoves = I(18), DiscardDrops = I(19), Ended = ended,
        };
        // The seconds column is written from the frames; one that disagrees was edited.
        if (record.Seconds.ToString("F2", c) != f[11]) throw new FormatException($"seconds {SimParameters.Escaped(f[11])} do not match {record.Frames} frames");
        return record;
    }

    public static string QuoteField(string text) => Quote(text);

    /// <summary>
    /// Text with a comma, quote or line break is wrapped and its quotes doubled, so a"b becomes
    /// "a""b". Empty text becomes a pair of quotes, which SplitCsv reads back as empty.
    /// </summary>
    private static string Quote(string text) =>
        text.IndexOfAny([',', '"', '\n', '\r']) < 0 && text.Length > 0 ? text : "\"" + text.Replace("\"", "\"\"") + "\"";

    public static List<string> SplitCsv(string line)
    {
        var fields = new List<string>();
        var field = new StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char ch = line[i];
            if (quoted)
            {
                // The doubled quote has to be tested before the closing one, and i++ skips its
                // second half. So "a""b",c splits into a"b and c.
                if (ch == '"' && i + 1 < line.Length && line[i + 1] == '"') { field.Append('"'); i++; }
                else if (ch == '"') quoted = false;
                else field.Append(ch);
            }
            else if (ch == '"') quoted = true;
            else if (ch == ',') { fields.Add(field.ToString()); field.Clear(); }
            else field.Append(ch);
        }
        if (quoted) throw new FormatException("a quoted field does not end");
        // No comma follows the last field, so it is added here. An empty line therefore gives one
        // empty field, and "x," gives two.
        fields.Add(field.ToString());
        return fields;
    }
}
