using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Haptics that only remember what was asked, for tests and for hosts with nothing to shake. A
/// long run gives feedback at every landing and merge, so only the latest few are kept in order,
/// with a running count of each kind: memory stays the same after an hour as after a minute.
/// </summary>
public sealed class RecordingHaptics : IHaptics
{
    /// <summary>How many of the latest feedbacks <see cref="Played"/> keeps.</summary>
    public const int RecentCapacity = 256;

    private readonly Queue<HapticKind> _recent = new(RecentCapacity);
    private readonly long[] _counts = new long[Enum.GetValues<HapticKind>().Length];

    /// <summary>The latest feedbacks, oldest first; at most <see cref="RecentCapacity"/>.</summary>
    public IReadOnlyCollection<HapticKind> Played => _recent;

    /// <summary>Every feedback of <paramref name="kind"/> given so far, not only the kept ones.</summary>
    public long Count(HapticKind kind) => _counts[(int)kind];

    public void Play(HapticKind kind)
    {
        if (_recent.Count == RecentCapacity) _recent.Dequeue();
        _recent.Enqueue(kind);
        _counts[(int)kind]++;
    }
}
