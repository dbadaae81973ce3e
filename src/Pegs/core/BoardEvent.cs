namespace Pegs.Core;

/// <summary>What a landing did to the board, in the order the pegs play it out.</summary>
public enum BoardEventKind
{
    /// <summary>A ring of <see cref="BoardEvent.Ring"/> took <see cref="BoardEvent.Slot"/>.</summary>
    Landed,
    /// <summary>The rings at <see cref="BoardEvent.Slot"/> and the one above it became one ring of value <see cref="BoardEvent.Ring"/>.</summary>
    Merged,
    /// <summary>The ring at <see cref="BoardEvent.Slot"/> completed the tower: the peg clears.</summary>
    Tower,
    /// <summary>A merged or cleared ring of value <see cref="BoardEvent.Ring"/> earned <see cref="BoardEvent.Points"/> (before multiplier and level).</summary>
    Scored,
}

/// <summary>One thing a landing did, as plain numbers.</summary>
public readonly record struct BoardEvent(BoardEventKind Kind, int Peg, int Slot, int Ring, long Points = 0);
