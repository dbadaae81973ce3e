using Pegs.Core;
using Pegs.Engine;

namespace Pegs.SceneSetup;

/// <summary>
/// Whether what a component worked out from a peg's rings still holds: the peg's list of rings is
/// the very list it read then, unchanged since (the list takes a new stamp at each change, which raises no flag of
/// their own), and none of the kinds of change the watch names was raised on its rings (or on a
/// node above them) since. With the scene's caches off it never holds.
/// </summary>
public sealed class StackWatch
{
    private ChangeWatch _watch;
    // The stamp of the list as marked: no other list, nor this one changed, carries it.
    private long _version = -1;

    public StackWatch(Change dependsOn) => _watch = new ChangeWatch(dependsOn);

    /// <summary>The kinds of change on the rings the answer depends on.</summary>
    public Change DependsOn => _watch.DependsOn;

    /// <summary>True while <paramref name="rings"/> is the list last marked, unchanged, and none of its rings changed since.</summary>
    public bool Holds(Scene scene, RingStack rings)
    {
        if (rings.Version != _version) return false;
        if (_watch.NothingRaisedSince(scene)) return true;
        long latest = 0;
        for (int i = 0; i < rings.Count; i++) latest = Math.Max(latest, _watch.LastRaisedOn(rings[i].Node));
        return _watch.IsCurrentOnNodes(scene, latest);
    }

    /// <summary>The answer was worked out now from <paramref name="rings"/>.</summary>
    public void Mark(Scene scene, RingStack rings)
    {
        _watch.MarkCurrent(scene);
        _version = rings.Version;
    }
}
