using System.Runtime.CompilerServices;

namespace Pegs.Engine;

/// <summary>
/// Whether a remembered answer still holds: it names the kinds of change it depends on, and is
/// current from the moment it is marked until the scene raises one of them. With the scene's
/// caches switched off it is never current, so every answer is worked out afresh.
/// A value kept in the field of its owner (nodes hold some), so it costs no allocation.
/// </summary>
public struct ChangeWatch
{
    private long _markedAt;

    public ChangeWatch(Change dependsOn)
    {
        DependsOn = dependsOn;
        _markedAt = -1;
    }

    public Change DependsOn { get; }

    /// <summary>True while nothing it depends on was raised since <see cref="MarkCurrent"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsCurrent(Scene scene)
    {
        // Most asks come in a frame where nothing at all was raised since: one comparison. (The
        // activity of every node is asked for this way a thousand times a frame.)
        // The window's size only changes between frames, and each frame looks at it first.
        if (scene.ChangeSerial == _markedAt && !scene.CachesOff && (scene.InFrame || (DependsOn & Change.Screen) == 0)) return true;
        return IsCurrentAfterChanges(scene);
    }

    private bool IsCurrentAfterChanges(Scene scene)
    {
        if (_markedAt < 0 || scene.CachesOff) return false;
        // The window's size is set from outside: looked at first, so that a resize counts as raised.
        if ((DependsOn & Change.Screen) != 0 && !scene.InFrame) scene.NoteScreen();
        if (scene.LastRaised(DependsOn) > _markedAt) return false;
        StillCurrent(scene);
        return true;
    }

    // Nothing it depends on was raised up to now: the answer is as good as one worked out now, so
    // it is marked so, and the next ask, if nothing else is raised meanwhile, takes the one
    // comparison. Left at its old mark, one unrelated change (a ring moved once) would send every
    // later ask, every frame, up the node's chain of parents.
    private void StillCurrent(Scene scene) => _markedAt = scene.ChangeSerial;

    /// <summary>
    /// True while nothing it depends on was raised since <see cref="MarkCurrent"/>, where the kinds
    /// nodes keep (<see cref="Scene.KeptOnNodes"/>) count only on <paramref name="node"/>: an answer
    /// about one node is not worked out again because something else moved.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsCurrent(Scene scene, Node node)
    {
        if (scene.ChangeSerial == _markedAt && !scene.CachesOff && (scene.InFrame || (DependsOn & Change.Screen) == 0)) return true;
        return IsCurrentOnNodes(scene, node.LastRaised(DependsOn));
    }

    /// <summary>
    /// The latest change on <paramref name="node"/> of the kinds this watch depends on (see
    /// <see cref="Node.LastRaised"/>): an answer about several nodes folds these, the latest of
    /// all, into <see cref="IsCurrentOnNodes"/>, so that what it declares is what is looked at.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly long LastRaisedOn(Node node) => node.LastRaised(DependsOn);

    /// <summary>
    /// True when nothing at all was raised since <see cref="MarkCurrent"/> (and the caches are on):
    /// the one comparison an answer about several nodes can make before it reads them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool NothingRaisedSince(Scene scene) =>
        scene.ChangeSerial == _markedAt && !scene.CachesOff && (scene.InFrame || (DependsOn & Change.Screen) == 0);

    /// <summary>
    /// As <see cref="IsCurrent(Scene, Node)"/> for an answer about several nodes:
    /// <paramref name="nodesLastRaised"/> is the latest <see cref="LastRaisedOn"/> of them.
    /// </summary>
    public bool IsCurrentOnNodes(Scene scene, long nodesLastRaised)
    {
        if (_markedAt < 0 || scene.CachesOff || nodesLastRaised > _markedAt) return false;
        var sceneWide = DependsOn & ~Scene.KeptOnNodes;
        if ((sceneWide & Change.Screen) != 0 && !scene.InFrame) scene.NoteScreen();
        if (sceneWide != Change.None && scene.LastRaised(sceneWide) > _markedAt) return false;
        StillCurrent(scene);
        return true;
    }

    /// <summary>The answer was worked out now, from the scene as it is.</summary>
    public void MarkCurrent(Scene scene) => _markedAt = scene.ChangeSerial;

    /// <summary>Forgets the answer: the next ask works it out again.</summary>
    public void Invalidate() => _markedAt = -1;
}
