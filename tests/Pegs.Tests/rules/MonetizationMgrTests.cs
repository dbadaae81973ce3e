/*
 * Checks when interstitial adverts are requested and with which pacing, by launching a game for a
 * cohort and counting the requests.
 */
using Pegs.Rules;

namespace Pegs.Tests.Rules;

[Collection("Platform")]
public class MonetizationMgrTests
{
    [Theory]
    [InlineData(null, 60)]
    [InlineData("FS_After_Merge_45", 45)]
    [InlineData("FS_After_Merge_45 FS_After_Merge_30", 30)]
    public void Display_conditions_by_cohort(string? cohort, int between)
    {
        var game = new TestGame(cohort);
        // Only the middle number follows the cohort; the other two stay the same in each row.
        Assert.Equal((60, between, 5), game.Host.Sdk.InterstitialConditions);
    }

    /// <summary>
    /// The tutorial drops only the request after a merge, while "No_FS" drops the ones after a
    /// level is won or lost.
    /// </summary>
    [Theory]
    [InlineData(null, false, 1, 1, 1)]
    [InlineData("No_FS", false, 1, 0, 0)]
    [InlineData("Tutorial", true, 0, 1, 1)]
    public void Which_requests_are_made(string? cohort, bool tutorial, int afterMerge, int afterLevelUp, int afterLose)
    {
        var game = new TestGame(cohort);
        Assert.Equal(tutorial, game.Game.isTutorial);
        int Count() => game.Interstitials;
        // Differences are compared, so requests made earlier do not matter.
        int before = Count();
        MonetizationMgr.ShowAfterMerge();
        Assert.Equal(afterMerge, Count() - before);
        before = Count();
        MonetizationMgr.ShowAfterLevelUp();
        Assert.Equal(afterLevelUp, Count() - before);
        before = Count();
        MonetizationMgr.ShowAfterLevelLose();
        Assert.Equal(afterLose, Count() - before);
    }

    [Fact]
    public void No_advert_while_the_player_holds_the_next_ring()
    {
        var game = new TestGame(rings: "3,5", arrange: () => TestGame.Board(2, 3));
        int before = game.Interstitials;
        game.Land(game.Peg(2));
        // Picks up the next ring while the 3 is still merging with the 3 on peg 2, so the merge
        // ends with a ring in hand.
        game.Game.MoveActiveTorus(game.Peg(0).Transform.Position with { Y = 0 });
        game.Host.RunUntil(() => game.MergeEvents.Count == 1 && game.Idle, 600);
        Assert.Equal(before, game.Interstitials);
    }
}
