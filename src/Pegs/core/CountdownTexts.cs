namespace Pegs.Core;

/// <summary>
/// The texts of the discard peg's countdown, "mm:ss", made for every second up to the one asked
/// for in one go, the first time it is asked for, and kept. The countdown shows a new text every
/// second for as long as it runs, and it counts down through the seconds already made, so a
/// running countdown allocates nothing from its first second on, however long it runs. A countdown
/// beyond the cap (a clock set back, a damaged save) is formatted afresh when its text changes.
/// </summary>
public static class CountdownTexts
{
    /// <summary>The longest countdown, in seconds, whose texts are kept: twice the longest interval a cohort sets.</summary>
    public const long MaxKeptSeconds = 2 * 60 * 60;

    // Replaced whole when it grows, so a reader on another thread sees either table, never half of
    // one; grown under the lock, so two threads growing at once cannot put back the shorter one.
    private static volatile string[] _texts = [];
    private static readonly Lock Growing = new();

    public static string For(long seconds)
    {
        if (seconds < 0 || seconds > MaxKeptSeconds) return DiscardPivot.FormatTime(seconds);
        var texts = _texts;
        if (seconds >= texts.Length) texts = Grow(seconds);
        return texts[seconds];
    }

    private static string[] Grow(long seconds)
    {
        lock (Growing)
        {
            var old = _texts;
            if (seconds < old.Length) return old;
            var texts = new string[seconds + 1];
            old.CopyTo(texts, 0);
            for (long t = old.Length; t < texts.Length; t++) texts[t] = DiscardPivot.FormatTime(t);
            _texts = texts;
            return texts;
        }
    }
}
