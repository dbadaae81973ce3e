using Pegs.Core;
using Pegs.Engine;

namespace Pegs.SceneSetup;

/// <summary>
/// Whether what a component worked out from a peg's rings still holds: the peg holds the very rings
/// it held then, in the same order, and none of the kinds of change the watch names was raised on
/// them (or on a node above them) since. A peg's list of rings changes without a flag of its own,
/// so the list is kept as it was read. With the scene's caches off it never holds.
/// </summary>
public sealed class StackWatch
{
    private ChangeWatch _watch;
    private readonly List<Torus> _rings = new();

    public StackWatch(Change dependsOn) => _watch = new ChangeWatch(dependsOn);

    /// <summary>The kinds of change on the rings the answer depends on.</summary>
    public Change DependsOn => _watch.DependsOn;

    /// <summary>True while <paramref name="rings"/> are the rings last marked and none of them changed since.</summary>
    public bool Holds(Scene scene, List<Torus> rings)
    {
        if (rings.Count != _rings.Count) return false;
        for (int i = 0; i < rings.Count; i++)
            if (rings[i] != _rings[i]) return false;
        if (_watch.NothingRaisedSince(scene)) return true;
        long latest = 0;
        for (int i = 0; i < rings.Count; i++) latest = Math.Max(latest, _watch.LastRaisedOn(rings[i].Node));
        return _watch.IsCurrentOnNodes(scene, latest);
    }

    /// <summary>The answer was worked out now from <paramref name="rings"/>.</summary>
    public void Mark(Scene scene, List<Torus> rings)
    {
        _watch.MarkCurrent(scene);
        _rings.Clear();
        _rings.AddRange(rings);
    }
}
