namespace Pegs.UI;

/// <summary>How a score reads on screen, wherever it shows: the game screen, the finish card, the pop-ups.</summary>
public static class ScoreText
{
    // Scores are shortened from five digits on: 10000 reads 10K.
    private const long Thousand = 1000, Million = 1000000, Billion = 1000000000;
    private const long ShortenFrom = 10 * Thousand;

    public static string Of(long value)
    {
        if (value < ShortenFrom) return value.ToString();
        if (value < ShortenFrom * Thousand) return value / Thousand + "K";
        if (value < ShortenFrom * Million) return value / Million + "M";
        return value / Billion + "B";
    }
}
