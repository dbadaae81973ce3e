/*
 * Checks that a game's CSV row reads back equal to what was written, with cohorts that are empty,
 * plain, or hold a comma and quotes, and that a malformed row throws FormatException.
 */
using Pegs.Sim;

namespace Pegs.Sim.Tests;

public class GameRecordTests
{
    [Theory]
    [InlineData("")]
    [InlineData("Tap_Moves New_Effects")]
    [InlineData("odd, \"quoted\" cohort")]
    public void A_row_reads_back_as_written(string cohort)
    {
        // The score exceeds the 32-bit range, so parsing it as an int would fail here.
        var record = new GameRecord
        {
            Cohort = cohort, Game = 12, Seed = 99, Bot = "lookahead", Score = 123456789012, Moves = 300, Merges = 140,
            Towers = 2, HighestRing = 11, Level = 7, Frames = 54321, RevivesOffered = 1, RevivesTaken = 1,
            RewardedRequested = 1, RewardedShown = 1, InterstitialsRequested = 40, InterstitialsShown = 9,
            DiscardMoves = 5, DiscardDrops = 1, Ended = GameRecord.EndedCut,
        };
        Assert.Equal(record, GameRecord.Parse(record.ToCsv(), 0));
    }

    /// <summary>
    /// In order: too few fields, a letter as game number, an unknown ending, an unclosed quote.
    /// </summary>
    [Theory]
    [InlineData("\"\",1,2")]
    [InlineData("\"\",x,2,simple,0,0,0,0,0,1,0,0.00,0,0,0,0,0,0,0,0,finished")]
    [InlineData("\"\",1,2,simple,0,0,0,0,0,1,0,0.00,0,0,0,0,0,0,0,0,crashed")]
    [InlineData("\"open,1,2,simple,0,0,0,0,0,1,0,0.00,0,0,0,0,0,0,0,0,finished")]
    public void A_damaged_row_is_refused(string line) => Assert.Throws<FormatException>(() => GameRecord.Parse(line, 0));
}
