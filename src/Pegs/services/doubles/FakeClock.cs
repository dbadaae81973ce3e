using Pegs.Engine;

namespace Pegs.Services;

/// <summary>A clock that moves only when a test moves it.</summary>
public sealed class FakeClock(long startTicks) : IClock
{
    /// <summary>Noon on 1 June 2026, local: a fixed, ordinary moment to start tests from.</summary>
    public static readonly long DefaultStartTicks = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local).Ticks;

    public FakeClock() : this(DefaultStartTicks)
    {
    }

    public long NowTicks { get; set; } = startTicks;

    public void Advance(TimeSpan span) => NowTicks += span.Ticks;

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
