using Pegs.Core;

namespace Pegs.Flow;

/// <summary>
/// A copy of the board as plain numbers, cheap to copy and play on: what the lookahead player tries
/// its moves on. Rings are saving values (a bomb is its value plus <see cref="BombTorus.valueOffset"/>);
/// <see cref="Wildcard"/> stands for a wildcard ring that has not landed yet. The row pegs come first,
/// the discard peg (when the board has one) last. Merges and towers resolve at once, by the game's rules:
/// equal neighbours merge from the bottom pair up, a merge of two 10s or one with a bomb clears the peg
/// and scores every ring below, and the discard peg merges without scoring.
/// </summary>
public sealed class BoardSketch
{
    public const int Wildcard = 0;
    private const int TowerValue = 10;
    private const int MaxPegs = 5;
    private const int MaxSlots = 16;

    private readonly int[] _rings = new int[MaxPegs * MaxSlots];
    private readonly int[] _heights = new int[MaxPegs];

    public int RowPegs { get; private set; }
    public bool HasDiscard { get; private set; }
    public int Limit { get; private set; }
    public int DiscardCapacity { get; private set; }
    /// <summary>The discard peg takes one ring past its capacity.</summary>
    public bool DiscardTopMerge { get; private set; }
    public bool DiscardMerges { get; private set; } = true;

    public int PegCount => RowPegs + (HasDiscard ? 1 : 0);
    public int DiscardIndex => RowPegs;
    public bool IsDiscard(int peg) => HasDiscard && peg == RowPegs;
    public int Height(int peg) => _heights[peg];
    public int ValueAt(int peg, int slot) => ValueOf(_rings[peg * MaxSlots + slot]);

    public static int ValueOf(int ring) => ring >= BombTorus.valueOffset ? ring - BombTorus.valueOffset : ring;
    public static bool IsBomb(int ring) => ring >= BombTorus.valueOffset;

    /// <summary>The ring as the sketch writes it.</summary>
    public static int RingOf(Torus torus) => torus.IsRainbow() ? Wildcard : torus.GetSavingValue();

    public void Reset(int rowPegs, int limit, bool hasDiscard, int discardCapacity, bool discardTopMerge, bool discardMerges)
    {
        if (rowPegs < 0 || rowPegs + 1 > MaxPegs) throw new ArgumentOutOfRangeException(nameof(rowPegs));
        RowPegs = rowPegs;
        // A peg holds one ring past its limit for a moment; the sketch never needs more room than that.
        Limit = Math.Clamp(limit, 0, MaxSlots - 1);
        HasDiscard = hasDiscard;
        DiscardCapacity = Math.Clamp(discardCapacity, 0, MaxSlots - 2);
        DiscardTopMerge = discardTopMerge;
        DiscardMerges = discardMerges;
        Array.Clear(_heights);
    }

    /// <summary>Puts a ring on a peg as it stands, without landing rules or merges (for copying the real board).</summary>
    public void Push(int peg, int ring)
    {
        if (_heights[peg] >= MaxSlots) return;
        _rings[peg * MaxSlots + _heights[peg]++] = ring;
    }

    public void CopyFrom(BoardSketch other)
    {
        RowPegs = other.RowPegs;
        HasDiscard = other.HasDiscard;
        Limit = other.Limit;
        DiscardCapacity = other.DiscardCapacity;
        DiscardTopMerge = other.DiscardTopMerge;
        DiscardMerges = other.DiscardMerges;
        Array.Copy(other._heights, _heights, MaxPegs);
        for (int peg = 0; peg < PegCount; peg++)
        {
            Array.Copy(other._rings, peg * MaxSlots, _rings, peg * MaxSlots, _heights[peg]);
        }
    }

    /// <summary>Whether the peg takes the ring: the game's landing rules for an idle peg.</summary>
    public bool CanTake(int peg, int ring)
    {
        int height = _heights[peg];
        if (IsDiscard(peg))
        {
            if (ring == Wildcard) return false;
            return height < DiscardCapacity || (DiscardTopMerge && height == DiscardCapacity);
        }
        if (height < Limit) return true;
        if (height == 0) return false;
        return ring == Wildcard || ValueAt(peg, height - 1) == ValueOf(ring);
    }

    /// <summary>Lands the ring and lets every merge and tower it starts run out; returns what they earned.</summary>
    public MoveOutcome Land(int peg, int ring)
    {
        int height = _heights[peg];
        if (ring == Wildcard) ring = height == 0 ? Pivot.EmptyRainbowValue : ValueAt(peg, height - 1);
        Push(peg, ring);
        return Settle(peg);
    }

    /// <summary>Runs the merges and towers a peg's stack holds, as the game's scan would over the next frames.</summary>
    public MoveOutcome Settle(int peg)
    {
        var outcome = new MoveOutcome();
        if (IsDiscard(peg) && !DiscardMerges) return outcome;
        bool scores = !IsDiscard(peg);
        int baseIndex = peg * MaxSlots;
        for (int i = 1; i < _heights[peg]; i++)
        {
            int lower = _rings[baseIndex + i - 1], upper = _rings[baseIndex + i];
            int v = ValueOf(lower);
            if (v != ValueOf(upper)) continue;
            outcome.Merges++;
            if (scores) outcome.MergedValues += v + 1;
            outcome.Highest = Math.Max(outcome.Highest, v + 1);
            bool bomb = IsBomb(lower) || IsBomb(upper);
            // The partner goes; the rings above it move down one slot.
            Array.Copy(_rings, baseIndex + i + 1, _rings, baseIndex + i, _heights[peg] - i - 1);
            _heights[peg]--;
            if (v == TowerValue || bomb)
            {
                outcome.Towers++;
                if (scores)
                {
                    for (int below = 0; below < i - 1; below++) outcome.MergedValues += ValueAt(peg, below) + 1;
                }
                _heights[peg] = 0;
                return outcome;
            }
            _rings[baseIndex + i - 1] = bomb ? v + 1 + BombTorus.valueOffset : v + 1;
            // A merged ring may now equal the one below it: scan again from the bottom, as the game does.
            i = 0;
        }
        return outcome;
    }
}
