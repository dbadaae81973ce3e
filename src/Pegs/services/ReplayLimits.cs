using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The ranges a recording made by the game can hold. A replay file is outside input: whatever it
/// says past these was not written by the game, and is refused before anything plays.
/// </summary>
public static class ReplayLimits
{
    /// <summary>Hours of play at 60 frames a second come to tens of megabytes.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    public const int MaxBuildBytes = 256;
    public const int MaxSceneBytes = 256;
    public const int MaxBotModelBytes = 64;
    public const int MaxCohortBytes = 64 * 1024;

    public const int MaxStoredValues = 4096;
    public const int MaxKeyBytes = 256;
    public const int MaxStoredTextBytes = 64 * 1024;

    /// <summary>Text typed within one frame (a scripted --key can hand over a whole word at once).</summary>
    public const int MaxTypedBytes = 4096;

    /// <summary>The widest and tallest window the game opens.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>The pointer can be outside the window while a drag goes on, but not by more than this.</summary>
    public const float MaxPointerDistance = 4f * MaxScreenSide;

    public const int MaxTouches = 10;

    /// <summary>A frame can span a stall or a suspended machine; a year is beyond any of those.</summary>
    public const float MaxFrameSeconds = 365f * 24 * 3600;

    /// <summary>
    /// The wall clock as the game reads it, a year inside either end of what a date can hold: the
    /// game adds minutes and days to it (the discard countdown, the rating prompt's week).
    /// </summary>
    public static readonly long MinClockTicks = new DateTime(2, 1, 1).Ticks;

    public static readonly long MaxClockTicks = new DateTime(9999, 1, 1).Ticks;
}
