using Pegs.Core;
using Pegs.Storage;
using Pegs.Flow;
using Pegs.Rules;

namespace Pegs.Players;

/// <summary>
/// Tries every peg for the active ring and, on each result, every peg for the next ring (the two
/// rings a player can see), and keeps the first move of the best pair. A position is worth what the
/// game rewards: merges (weighted by the value they make, the log of their points) and towers, plus
/// room left on the row, minus stacks that bury a small ring under a bigger one (it can no longer
/// merge) and rings parked on the discard peg. The search is a few dozen landings on plain arrays,
/// microseconds a move, so the window demo keeps its frame rate.
/// </summary>
public sealed class LookaheadPlayer : PlayerModel
{
    // Weights of the position score, in "merged value" units (one merge making a 5 earns 5).
    public double mergeWeight = 1.0;
    public double towerWeight = 8.0;
    public double freeSlotWeight = 1.2;
    public double emptyPegWeight = 2.0;
    public double buriedWeight = 2.5;
    public double chainWeight = 0.6;
    public double gapWeight = 0.35;
    public double discardWeight = 2.5;
    /// <summary>A position in which the next ring fits nowhere ends the game.</summary>
    public double stuckPenalty = 1000.0;

    private readonly BoardModel _root = new();
    private readonly BoardModel _first = new();
    private readonly BoardModel _second = new();

    public override string Name => LookaheadName;

    public override Pivot? ChoosePivot(GameMgr game, Torus active, Random random)
    {
        Snapshot(game);
        var next = game.torusLine.NextTorus;
        int activeRing = active.BoardRing;
        int? nextRing = next?.BoardRing;

        Pivot? best = null;
        double bestValue = double.NegativeInfinity;
        var pegs = game.pivotsMgr.Pivots;
        for (int peg = 0; peg < _root.PegCount; peg++)
        {
            Pivot pivot = _root.IsDiscard(peg) ? game.discardPivot! : pegs[peg];
            if (!pivot.CanLandTorus(active)) continue;
            _first.CopyFrom(_root);
            var outcome = _first.Land(peg, activeRing);
            double value = Gain(outcome) + BestReply(_first, nextRing);
            if (value > bestValue)
            {
                bestValue = value;
                best = pivot;
            }
        }
        return best;
    }

    /// <summary>The worth of the best landing of the next ring on the board, or of the board itself when there is no next ring.</summary>
    private double BestReply(BoardModel board, int? nextRing)
    {
        if (nextRing is not int ring) return Evaluate(board);
        double best = double.NegativeInfinity;
        for (int peg = 0; peg < board.PegCount; peg++)
        {
            if (!board.CanTake(peg, ring)) continue;
            _second.CopyFrom(board);
            var outcome = _second.Land(peg, ring);
            best = Math.Max(best, Gain(outcome) + Evaluate(_second));
        }
        return double.IsNegativeInfinity(best) ? Evaluate(board) - stuckPenalty : best;
    }

    private double Gain(MoveOutcome outcome) => mergeWeight * outcome.MergedValues + towerWeight * outcome.Towers;

    /// <summary>The position's own worth, apart from what the moves into it earned.</summary>
    public double Evaluate(BoardModel board)
    {
        double score = 0;
        for (int peg = 0; peg < board.RowPegs; peg++)
        {
            int height = board.Height(peg);
            score += freeSlotWeight * Math.Max(0, board.Limit - height);
            if (height == 0) score += emptyPegWeight;
            for (int slot = 1; slot < height; slot++)
            {
                int above = board.ValueAt(peg, slot), below = board.ValueAt(peg, slot - 1);
                if (above > below) score -= buriedWeight * (above - below);
                else if (above == below - 1) score += chainWeight;
                else if (above < below) score -= gapWeight * (below - 1 - above);
            }
        }
        if (board.HasDiscard) score -= discardWeight * board.Height(board.DiscardIndex);
        return score;
    }

    /// <summary>The real board as it will stand once the merges now running have ended.</summary>
    private void Snapshot(GameMgr game)
    {
        var board = game.pivotsMgr.board;
        var pegs = game.pivotsMgr.Pivots;
        var discard = game.discardPivot;
        bool hasDiscard = discard != null && discard.Node.ActiveInHierarchy && discard.Capacity > 0;
        bool discardMerges = !Cohort.Has(Cohort.DiscardMergeDisabled)
            && StoredValues.GetBool(SettingsKeys.IsMergeOnDiscardPileEnabled, SettingsKeys.IsMergeOnDiscardPileEnabledDefault);
        _root.Reset(pegs.Count, Pivot.GetTorusesLimitCnt(), hasDiscard, hasDiscard ? discard!.Capacity : 0,
            Cohort.Has(Cohort.DiscardTopMerge), discardMerges);
        for (int peg = 0; peg < pegs.Count; peg++) Copy(board, pegs[peg].BoardPeg, peg);
        if (hasDiscard) Copy(board, discard!.BoardPeg, _root.DiscardIndex);
    }

    /// <summary>A peg of the real board, as far as it has played, settled: the merges it still has to play out run at once.</summary>
    private void Copy(BoardModel board, int from, int peg)
    {
        for (int slot = 0; slot < board.Height(from); slot++) _root.Push(peg, board.RingAt(from, slot));
        _root.Settle(peg);
    }
}
