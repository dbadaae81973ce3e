using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Leaves out the inner rim of every ring that another ring, at least as wide, sits right on top
/// of: that rim lies in the hole the ring above closes, where the camera cannot see it, and a
/// software GL pays for every triangle it is sent, seen or not (a rim is about a quarter of a
/// ring's triangles). A ring above that is narrower, or still on its way down, leaves the rim drawn.
/// </summary>
public sealed class CoveredRims : Component
{
    // How close above its slot the ring on top must be, as a share of a slot's height.
    private const float Resting = 1.05f;
    private const float Aligned = 0.01f;

    public Pivot pivot = null!;

    // What is covered follows from where the rings of the peg are and how wide (moves of them or of
    // a node above them), and which renderer is each ring's rim (the tree and its components): on a
    // board at rest none of that changes, and the search for each ring's rim and the world
    // positions it compares were most of what an idle frame cost per ring.
    // (A ring's rim node is its own from the day it is built, so the same list of rings means the same rims.)
    private readonly StackWatch _checked = new(Change.Transform | Change.Tree | Change.Components);

    public override void LateUpdate()
    {
        var rings = pivot.toruses;
        if (_checked.Holds(Scene, rings)) return;
        for (int i = 0; i < rings.Count; i++)
        {
            var rim = rings[i].innerTorus.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (rim == null) continue;
            bool covered = i + 1 < rings.Count && Covers(rings[i + 1].Transform, rings[i].Transform);
            // Written only on a change, so that a board at rest leaves the renderers alone.
            if (rim.visible == covered) rim.visible = !covered;
        }
        _checked.Mark(Scene, rings);
    }

    private static bool Covers(Transform above, Transform below)
    {
        if (above.LocalScale.X < below.LocalScale.X) return false;
        var a = above.Position;
        var b = below.Position;
        float rise = a.Y - b.Y;
        return rise > 0f && rise <= below.LocalScale.Y * Resting && Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) <= Aligned;
    }
}
