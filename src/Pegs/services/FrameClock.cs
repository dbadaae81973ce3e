using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The wall clock read once per frame: the host sets it before each tick (from the computer's
/// clock when recording, from the file when replaying), so every reading within a frame agrees
/// and a replay sees exactly the times the recorded run saw.
/// </summary>
public sealed class FrameClock(long startTicks) : IClock
{
    public long NowTicks { get; set; } = startTicks;
}
