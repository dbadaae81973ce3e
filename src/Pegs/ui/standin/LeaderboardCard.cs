/*
 * Fills a fixed set of row outputs from the request's scores each time the card opens. StandInCard
 * shows the panel and then calls OnOpened; Start wires the close button to Dismiss, which
 * completes the request. One index addresses the same row in all three output arrays, so the score
 * and date arrays must be at least as long as the rank array.
 */
using System.Globalization;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>The leaderboard's stand-in screen: the kept best scores with rank, score and date.</summary>
public sealed class LeaderboardCard : StandInCard
{
    public const string EmptyText = "No scores yet: finish a game to get on the board.";
    public const string DateFormat = "yyyy-MM-dd";

    public UIText[] rankOutputs = [];
    public UIText[] scoreOutputs = [];
    public UIText[] dateOutputs = [];
    public UIText emptyOutput = null!;
    public UIButton closeButton = null!;

    public override void Start() => closeButton.AddClickHandler(Dismiss);

    protected override void OnOpened(OverlayRequest request)
    {
        var scores = request.Scores;
        for (int i = 0; i < rankOutputs.Length; i++)
        {
            // With two scores and five rows, rows 0 and 1 are filled and 2 to 4 hidden; scores
            // past the last row are not shown.
            bool shown = i < scores.Count;
            rankOutputs[i].Node.SetActive(shown);
            scoreOutputs[i].Node.SetActive(shown);
            dateOutputs[i].Node.SetActive(shown);
            if (!shown) continue;
            rankOutputs[i].text = (i + 1).ToString(CultureInfo.InvariantCulture) + ".";
            scoreOutputs[i].text = scores[i].Score.ToString("N0", CultureInfo.InvariantCulture);
            dateOutputs[i].text = FormatDate(scores[i].TimeTicks);
        }
        emptyOutput.Node.SetActive(scores.Count == 0);
    }

    /// <summary>A hand-edited file may hold ticks no date has; such a row shows no date rather than failing.</summary>
    private static string FormatDate(long ticks) =>
        ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks).ToString(DateFormat, CultureInfo.InvariantCulture)
            : "";
}
