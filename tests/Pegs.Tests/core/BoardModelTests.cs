using Pegs.Core;
using Pegs.Players;

namespace Pegs.Tests.Core;

/// <summary>The board model: landings, chains, towers and the discard peg.</summary>
[Collection("Platform")]
public class BoardModelTests
{
    private const int Bomb = 1000;

    private static BoardModel Board(int[] peg0, int[]? discard = null, bool topMerge = false, bool discardMerges = true)
    {
        var board = new BoardModel();
        board.Reset(rowPegs: 2, limit: 8, hasDiscard: true, discardCapacity: 2, discardTopMerge: topMerge, discardMerges: discardMerges);
        foreach (var ring in peg0) board.Push(0, ring);
        foreach (var ring in discard ?? []) board.Push(board.DiscardIndex, ring);
        return board;
    }

    private static int[] Stack(BoardModel board, int peg) =>
        Enumerable.Range(0, board.Height(peg)).Select(i => board.ValueAt(peg, i)).ToArray();

    public static TheoryData<int[], int, int[], int, int, int> Landings => new()
    {
        // stack, ring, stack after, merges, merged values (the log of the points), towers
        { [4, 3], 2, [4, 3, 2], 0, 0, 0 },
        { [3], 3, [4], 1, 4, 0 },
        // A chain runs down the stack: 3+3 makes a 4, 4+4 a 5.
        { [5, 4, 3], 3, [6], 3, 4 + 5 + 6, 0 },
        // Two 10s complete the tower: every ring below scores as if it had merged.
        { [2, 5, 10], 10, [], 1, 11 + 6 + 3, 1 },
        // A bomb completes the tower at any value.
        { [7, 3], 3 + Bomb, [], 1, 4 + 8, 1 },
        // A wildcard takes the top's value.
        { [6, 4], BoardModel.Wildcard, [6, 5], 1, 5, 0 },
        { [], BoardModel.Wildcard, [7], 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_landing_runs_its_merges_and_towers_out(int[] stack, int ring, int[] after, int merges, int mergedValues, int towers)
    {
        var board = Board(stack);
        var outcome = board.Land(0, ring);
        Assert.Equal(after, Stack(board, 0));
        Assert.Equal((merges, mergedValues, towers), (outcome.Merges, outcome.MergedValues, outcome.Towers));
    }

    // The pegs plan a landing and then play it: the stack holds only the landed ring until each
    // merge and tower is played, and played to the end it is what an outright landing leaves.
    [Theory]
    [MemberData(nameof(Landings))]
    public void A_planned_landing_moves_the_stack_only_as_it_is_played(int[] stack, int ring, int[] after, int merges, int mergedValues, int towers)
    {
        var landed = Board(stack);
        var landedOutcome = landed.Land(0, ring);
        var board = Board(stack);
        var events = new List<BoardEvent>();
        var outcome = board.PlanLanding(0, ring, events);
        Assert.Equal(landedOutcome, outcome);
        Assert.Equal([.. stack.Select(BoardModel.ValueOf), BoardModel.ValueOf(events[0].Ring)], Stack(board, 0));
        foreach (var e in events)
        {
            if (e.Kind == BoardEventKind.Merged)
            {
                board.StartMerge(e.Peg, e.Slot);
                board.FinishMerge(e.Peg, e.Slot);
            }
            else if (e.Kind == BoardEventKind.Tower) board.FinishTower(e.Peg);
        }
        Assert.Equal(after, Stack(board, 0));
        Assert.Equal(Enumerable.Range(0, landed.Height(0)).Select(i => landed.RingAt(0, i)),
            Enumerable.Range(0, board.Height(0)).Select(i => board.RingAt(0, i)));
        Assert.Equal((merges, mergedValues, towers), (outcome.Merges, outcome.MergedValues, outcome.Towers));
    }

    [Fact]
    public void The_discard_peg_merges_without_scoring_and_keeps_its_own_landing_rules()
    {
        var board = Board([1, 2, 3, 4, 5, 6, 7, 8], discard: [4]);
        int discard = board.DiscardIndex;
        // A full row peg takes only its top's match (or a wildcard); the discard peg never a wildcard.
        Assert.False(board.CanTake(0, 3));
        Assert.True(board.CanTake(0, 8));
        Assert.True(board.CanTake(0, BoardModel.Wildcard));
        Assert.False(board.CanTake(discard, BoardModel.Wildcard));
        var outcome = board.Land(discard, 4);
        Assert.Equal([5], Stack(board, discard));
        Assert.Equal((1, 0), (outcome.Merges, outcome.MergedValues));

        var full = Board([], discard: [1, 2]);
        Assert.False(full.CanTake(full.DiscardIndex, 3));
        Assert.True(Board([], discard: [1, 2], topMerge: true).CanTake(full.DiscardIndex, 3));
        var still = Board([], discard: [4], discardMerges: false);
        still.Land(still.DiscardIndex, 4);
        Assert.Equal([4, 4], Stack(still, still.DiscardIndex));
    }

    [Fact]
    public void The_lookahead_scores_a_stack_that_can_still_merge_above_a_buried_ring()
    {
        var player = new LookaheadPlayer();
        var buried = Board([2, 5]);
        var orderly = Board([5, 2]);
        Assert.True(player.Evaluate(orderly) > player.Evaluate(buried));
    }
}
