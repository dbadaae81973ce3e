using System.Collections;

namespace Pegs.Core;

/// <summary>
/// The rings a peg shows, bottom first, stamped anew at every change. The parts that follow a
/// stack (its labels, outline, shadow, covered rims) look at it every frame; the stamp lets them
/// tell in one comparison that the list is the one they last worked from, unchanged, instead of
/// comparing every ring, which on a full board was most of what a frame at rest cost. Stamps are
/// drawn from one sequence for every list (scenes may be built on two threads at once), so two
/// lists, or one list before and after a change, never share one.
/// </summary>
public sealed class RingStack : IReadOnlyList<Torus>
{
    private readonly List<Torus> _rings = new();
    private static long _lastStamp;

    /// <summary>New with the list and with every change to it: a ring added, removed or put in another's place.</summary>
    public long Version { get; private set; } = NewStamp();

    private static long NewStamp() => Interlocked.Increment(ref _lastStamp);

    public int Count => _rings.Count;

    public Torus this[int index]
    {
        get => _rings[index];
        set
        {
            _rings[index] = value;
            Version = NewStamp();
        }
    }

    public void Add(Torus ring)
    {
        _rings.Add(ring);
        Version = NewStamp();
    }

    public void RemoveAt(int index)
    {
        _rings.RemoveAt(index);
        Version = NewStamp();
    }

    public bool Contains(Torus ring) => _rings.Contains(ring);

    /// <summary>The list's own enumerator, a value: walking a stack every frame allocates nothing.</summary>
    public List<Torus>.Enumerator GetEnumerator() => _rings.GetEnumerator();

    IEnumerator<Torus> IEnumerable<Torus>.GetEnumerator() => _rings.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _rings.GetEnumerator();
}
