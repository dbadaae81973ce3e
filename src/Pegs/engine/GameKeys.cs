namespace Pegs.Engine;

/// <summary>The keys the game itself reacts to (text typing goes through the text fields instead).</summary>
[Flags]
public enum GameKeys
{
    None = 0,
    Escape = 1 << 0,
    F2 = 1 << 1,
    Digit1 = 1 << 2,
    Digit2 = 1 << 3,
    Digit3 = 1 << 4,
    Digit4 = 1 << 5,
    D = 1 << 6,
    M = 1 << 7,
}
