using System.Runtime.CompilerServices;

namespace Pegs.Core;

/// <summary>
/// The board as plain numbers, with every rule of the pegs: which peg takes which ring, the
/// landing limit and the matching-top exception, the merge scan from the bottom pair up and its
/// chains, towers (two 10s or a bomb) and what they score, the wildcard's value, the discard peg's
/// capacity, top-merge and merge-disabled rules, the revive trim and the game-over test.
///
/// Rings are saving values: plain 1 to 11, a bomb its value plus <see cref="BombOffset"/>,
/// and <see cref="Wildcard"/> for a wildcard that has not landed yet. The model names no ring or
/// peg component: the numbers of the rules live here, and the components take theirs from it. The row pegs come first, the
/// discard peg (when the board has one) last. A landing resolves at once and reports what happened
/// as plain <see cref="BoardEvent"/>s, in the order the pegs play them out.
///
/// The game's board holds the truth of the stacks in one of these (<see cref="PivotsMgr.board"/>):
/// a peg asks it whether a ring may land and hands it each landing, plays the events back as
/// animations and tells it as each merge and tower shows; the game-over test is the board's, and
/// the stored board is written from it. The pegs hand it the limit and the discard peg's rules as
/// they stand at each question, as the tuning panel may change them. The lookahead player plays on
/// copies; a test plays seeded games in the scene and holds the pegs' rings to what the board said.
/// </summary>
public sealed class BoardModel
{
    public const int Wildcard = 0;
    public const int MinValue = 1;
    /// <summary>The highest value a ring reaches (2048): two of them have nothing to become.</summary>
    public const int TopValue = 11;
    /// <summary>Two rings of this value merge into the top value, which completes the tower.</summary>
    public const int TowerValue = TopValue - 1;
    /// <summary>Added to a bomb's value in its saving value; any saved value this high is a bomb.</summary>
    public const int BombOffset = 1000;
    /// <summary>A wildcard aimed at an empty peg takes this value.</summary>
    public const int EmptyWildcardValue = 7;
    /// <summary>Rings a revive leaves below the stack limit.</summary>
    public const int ReviveRoom = 3;
    public const int MaxPegs = 5;
    /// <summary>The most rings the limit and the discard capacity ever count to.</summary>
    public const int MaxSlots = 16;
    // The slots a peg's row has: a restored peg holds at most a few more than its limit, and the
    // rows leave room for a save written with the widest limit and more (a limit lowered on the
    // tuning panel leaves tall stacks), so a peg never loses rings.
    private const int Stride = 32;

    private readonly int[] _rings = new int[MaxPegs * Stride];
    private readonly int[] _heights = new int[MaxPegs];

    public int RowPegs { get; private set; }
    public bool HasDiscard { get; private set; }
    public int Limit { get; private set; }
    public int DiscardCapacity { get; private set; }
    /// <summary>The discard peg takes one ring past its capacity.</summary>
    public bool DiscardTopMerge { get; private set; }
    public bool DiscardMerges { get; private set; } = true;

    /// <summary>When set, every landing, merge, tower and score is appended here (the lookahead leaves it off).</summary>
    public List<BoardEvent>? Events { get; set; }

    public int PegCount => RowPegs + (HasDiscard ? 1 : 0);
    public int DiscardIndex => RowPegs;
    public bool IsDiscard(int peg) => HasDiscard && peg == RowPegs;
    public int Height(int peg) => _heights[peg];
    public int ValueAt(int peg, int slot) => ValueOf(_rings[peg * Stride + slot]);
    /// <summary>The ring at a slot as a saved board writes it.</summary>
    public int RingAt(int peg, int slot) => _rings[peg * Stride + slot];

    public static int ValueOf(int ring) => ring >= BombOffset ? ring - BombOffset : ring;
    public static bool IsBomb(int ring) => ring >= BombOffset;

    // ---- The rules, one place each; the peg components ask these too. ----

    /// <summary>An idle row peg takes any ring below its limit; at or past it, only a ring that matches its top (a wildcard matches anything).</summary>
    public static bool RowPegTakes(int height, int limit, int topValue, bool topIsWildcard, int ringValue, bool ringIsWildcard)
    {
        if (height < limit) return true;
        if (height <= 0) return false;
        return topValue == ringValue || topIsWildcard || ringIsWildcard;
    }

    /// <summary>An idle discard peg never takes a wildcard; it takes rings up to its capacity, and one more in the top-merge cohort.</summary>
    public static bool DiscardPegTakes(int height, int capacity, bool topMerge, bool ringIsWildcard)
    {
        if (height >= capacity)
        {
            if (height != capacity) return false;
            if (!topMerge) return false;
        }
        return !ringIsWildcard;
    }

    /// <summary>A wildcard aimed at a peg takes its top's value, or <see cref="EmptyWildcardValue"/> on an empty peg.</summary>
    public static int WildcardValue(int height, int topValue) => height <= 0 ? EmptyWildcardValue : topValue;

    /// <summary>
    /// The lower slot of the lowest pair of equal neighbours that can merge, or -1. Only one merge runs
    /// on a peg at a time; the scan after it finds the next. Two top-value rings have nothing to become
    /// (only a save taken in the middle of a tower, or a damaged one, brings them together).
    /// </summary>
    public static int LowestMergePair(ReadOnlySpan<int> values)
    {
        for (int i = 1; i < values.Length; i++)
        {
            if (MergeTogether(values[i - 1], values[i])) return i - 1;
        }
        return -1;
    }

    /// <summary>Whether two neighbours, lower and upper, merge: equal values below the top value.</summary>
    public static bool MergeTogether(int lowerValue, int upperValue) => lowerValue == upperValue && upperValue < TopValue;

    /// <summary>A merge of two 10s, or one with a bomb in it, completes the tower and clears the peg.</summary>
    public static bool MakesTower(int mergedValue, bool withBomb) => mergedValue == TowerValue || withBomb;

    /// <summary>The points (before the level's multiplier and level) for merging, or clearing in a tower, a ring of value <paramref name="value"/>.</summary>
    public static long MergePoints(int value) => 1L << (value + 1);

    /// <summary>How many rings a revive leaves on a peg: it drops rings from the top until a few moves fit.</summary>
    public static int ReviveKeeps(int height, int limit) => Math.Max(0, Math.Min(height, limit - ReviveRoom));

    // ---- The board. ----

    public void Reset(int rowPegs, int limit, bool hasDiscard, int discardCapacity, bool discardTopMerge, bool discardMerges)
    {
        if (rowPegs < 0 || rowPegs + 1 > MaxPegs) throw new ArgumentOutOfRangeException(nameof(rowPegs));
        RowPegs = rowPegs;
        // A peg holds one ring past its limit for a moment; the model never needs more room than that.
        Limit = Math.Clamp(limit, 0, MaxSlots - 1);
        HasDiscard = hasDiscard;
        DiscardCapacity = Math.Clamp(discardCapacity, 0, MaxSlots - 2);
        DiscardTopMerge = discardTopMerge;
        DiscardMerges = discardMerges;
        Array.Clear(_heights);
    }

    /// <summary>Whether the discard peg merges what lands on it (the merge-disabled cohort and the setting turn it off).</summary>
    public void SetDiscardMerges(bool merges) => DiscardMerges = merges;

    /// <summary>The stack limit as it stands now: the tuning panel may change it during a game.</summary>
    public void SetLimit(int limit) => Limit = Math.Clamp(limit, 0, MaxSlots - 1);

    /// <summary>The discard peg's capacity and top-merge rule as they stand now.</summary>
    public void SetDiscardRules(int capacity, bool topMerge)
    {
        DiscardCapacity = Math.Clamp(capacity, 0, MaxSlots - 2);
        DiscardTopMerge = topMerge;
    }

    /// <summary>Puts a ring on a peg as it stands, without landing rules or merges (for copying or restoring a board).</summary>
    public void Push(int peg, int ring)
    {
        if (_heights[peg] >= Stride) return;
        _rings[peg * Stride + _heights[peg]++] = ring;
    }

    public void Clear(int peg) => _heights[peg] = 0;

    public void CopyFrom(BoardModel other)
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
            Array.Copy(other._rings, peg * Stride, _rings, peg * Stride, _heights[peg]);
        }
    }

    /// <summary>Whether every peg holds the same rings as on <paramref name="other"/> (the rules set on each are not compared).</summary>
    public bool SameStacks(BoardModel other)
    {
        if (PegCount != other.PegCount) return false;
        for (int peg = 0; peg < PegCount; peg++)
        {
            int height = _heights[peg];
            if (height != other._heights[peg]) return false;
            if (!_rings.AsSpan(peg * Stride, height).SequenceEqual(other._rings.AsSpan(peg * Stride, height))) return false;
        }
        return true;
    }

    /// <summary>The peg's rings as a saved board writes them, into <paramref name="destination"/>; returns how many.</summary>
    public int CopyStack(int peg, Span<int> destination)
    {
        int height = _heights[peg];
        _rings.AsSpan(peg * Stride, height).CopyTo(destination);
        return height;
    }

    /// <summary>Whether the (idle) peg takes the ring.</summary>
    public bool CanTake(int peg, int ring)
    {
        int height = _heights[peg];
        if (IsDiscard(peg)) return DiscardPegTakes(height, DiscardCapacity, DiscardTopMerge, ring == Wildcard);
        int top = height > 0 ? ValueAt(peg, height - 1) : 0;
        return RowPegTakes(height, Limit, top, false, ValueOf(ring), ring == Wildcard);
    }

    /// <summary>The game ends when no row peg takes the active ring; the discard peg does not keep it going.</summary>
    public bool IsGameOver(int activeRing)
    {
        for (int peg = 0; peg < RowPegs; peg++)
        {
            if (CanTake(peg, activeRing)) return false;
        }
        return true;
    }

    /// <summary>Lands the ring and lets every merge and tower it starts run out; returns what they earned.</summary>
    public MoveOutcome Land(int peg, int ring)
    {
        int height = _heights[peg];
        if (ring == Wildcard) ring = WildcardValue(height, height > 0 ? ValueAt(peg, height - 1) : 0);
        Push(peg, ring);
        Events?.Add(new BoardEvent(BoardEventKind.Landed, peg, _heights[peg] - 1, ring));
        // The discard peg in the merge-disabled cohort (or with the setting off) only stacks.
        if (IsDiscard(peg) && !DiscardMerges) return new MoveOutcome();
        return Settle(peg);
    }

    /// <summary>Drops the top ring (the discard peg's countdown, a revive's trim).</summary>
    public void DropTop(int peg)
    {
        if (_heights[peg] > 0) _heights[peg]--;
    }

    /// <summary>Runs the merges and towers a peg's stack holds, as the peg's scan plays them over the next frames.</summary>
    public MoveOutcome Settle(int peg)
    {
        var outcome = new MoveOutcome();
        // The discard peg merges but scores nothing.
        bool scores = !IsDiscard(peg);
        int baseIndex = peg * Stride;
        while (true)
        {
            int pos = LowestMergePair(ValuesOf(peg));
            if (pos < 0) return outcome;
            int lower = _rings[baseIndex + pos], upper = _rings[baseIndex + pos + 1];
            int v = ValueOf(lower);
            bool bomb = IsBomb(lower) || IsBomb(upper);
            outcome.Merges++;
            outcome.Highest = Math.Max(outcome.Highest, v + 1);
            Events?.Add(new BoardEvent(BoardEventKind.Merged, peg, pos, v + 1));
            if (scores) Score(ref outcome, peg, pos, v);
            StartMerge(peg, pos);
            FinishMerge(peg, pos);
            int survivor = _rings[baseIndex + pos];
            if (MakesTower(v, bomb))
            {
                outcome.Towers++;
                Events?.Add(new BoardEvent(BoardEventKind.Tower, peg, pos, survivor));
                // Every ring below the completed one scores as if it had merged, from the top down;
                // the whole peg clears.
                if (scores)
                {
                    for (int below = pos - 1; below >= 0; below--) Score(ref outcome, peg, below, ValueAt(peg, below));
                }
                _heights[peg] = 0;
                return outcome;
            }
        }
    }

    // ---- A landing played out step by step, as the pegs show it. ----

    // The board the plans are worked out on, so that the stacks themselves move only as the pegs play.
    private BoardModel? _plan;

    /// <summary>
    /// Lands the ring and appends to <paramref name="events"/> everything the landing starts, as
    /// <see cref="Land"/> would, but plays only the landing: the stack holds the ring now, and each
    /// merge and tower changes the stack when the peg plays it (<see cref="StartMerge"/>,
    /// <see cref="FinishMerge"/>, <see cref="FinishTower"/>). So the board, and the save written
    /// from it, always hold what the player sees, in step with the points already awarded.
    /// </summary>
    public MoveOutcome PlanLanding(int peg, int ring, List<BoardEvent> events)
    {
        int first = events.Count;
        var outcome = Planner(events).Land(peg, ring);
        _plan!.Events = null;
        Push(peg, events[first].Ring);
        return outcome;
    }

    /// <summary>Appends the merges and towers the peg's stack holds as it stands (a restored stack), as <see cref="Settle"/> would, playing none of them.</summary>
    public MoveOutcome PlanSettle(int peg, List<BoardEvent> events)
    {
        var outcome = Planner(events).Settle(peg);
        _plan!.Events = null;
        return outcome;
    }

    private BoardModel Planner(List<BoardEvent> events)
    {
        _plan ??= new BoardModel();
        _plan.CopyFrom(this);
        _plan.Events = events;
        return _plan;
    }

    /// <summary>The tower has played out: the whole peg is clear.</summary>
    public void FinishTower(int peg) => Clear(peg);

    /// <summary>The pair of a merge at <paramref name="pos"/> starts merging: a bomb in it takes the lower slot, so that it survives and the tower that follows is the bomb's.</summary>
    // Inlined: the lookahead player runs these thousands of times a move.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void StartMerge(int peg, int pos)
    {
        int at = peg * Stride + pos;
        if (IsBomb(_rings[at + 1])) (_rings[at], _rings[at + 1]) = (_rings[at + 1], _rings[at]);
    }

    /// <summary>The pair of a merge at <paramref name="pos"/> becomes one ring of the next value; the rings above it move down one slot.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void FinishMerge(int peg, int pos)
    {
        int at = peg * Stride + pos;
        Array.Copy(_rings, at + 2, _rings, at + 1, _heights[peg] - pos - 2);
        _heights[peg]--;
        // One value up; a bomb stays a bomb.
        _rings[at]++;
    }

    private void Score(ref MoveOutcome outcome, int peg, int slot, int value)
    {
        outcome.MergedValues += value + 1;
        outcome.Points += MergePoints(value);
        Events?.Add(new BoardEvent(BoardEventKind.Scored, peg, slot, value, MergePoints(value)));
    }

    // The merge scan reads values only (a bomb merges like a plain ring of its value).
    private readonly int[] _values = new int[Stride];

    private ReadOnlySpan<int> ValuesOf(int peg)
    {
        int height = _heights[peg];
        for (int i = 0; i < height; i++) _values[i] = ValueOf(_rings[peg * Stride + i]);
        return _values.AsSpan(0, height);
    }
}
