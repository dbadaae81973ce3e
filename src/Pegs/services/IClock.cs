using Pegs.Engine;

namespace Pegs.Services;

/// <summary>Wall clock: local date-time in ticks of 100 ns since the start of year 1.</summary>
public interface IClock
{
    long NowTicks { get; }
}
