using Pegs.Engine;

namespace Pegs.Services;

/// <summary>The computer's local date-time; the discard peg's countdown runs on it across launches.</summary>
public sealed class SystemClock : IClock
{
    public long NowTicks => DateTime.Now.Ticks;
}
