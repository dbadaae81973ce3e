using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Keeps a peg's upright target the shape the peg is drawn: its column up to the cap, and its
/// rings up to the top one, as wide as the widest. Pointing at the top of a tall stack then picks
/// that stack, even where the picture of it covers the ground target of the peg behind.
/// </summary>
public sealed class StackOutline : Component
{
    /// <summary>A ring's outer edge in its own scale: its rim band stands a little proud of the body.</summary>
    private const float RingReach = 1.02f;

    public Pivot pivot = null!;
    public UprightTarget target = null!;

    // The outline follows from the rings' widths (their scale, a move), which rings the peg holds,
    // its height in slots and the ring height: on a board at rest none of that changes.
    private readonly StackWatch _outlined = new(Change.Transform);
    private (int slots, float height) _outlinedFor = (-1, 0f);

    public override void LateUpdate()
    {
        var rings = pivot.toruses;
        float h = Torus.GetTorusHeight();
        if (_outlinedFor == (pivot.h, h) && _outlined.Holds(Scene, rings)) return;
        float widest = 0f;
        for (int i = 0; i < rings.Count; i++) widest = MathF.Max(widest, rings[i].Transform.LocalScale.X * RingReach);
        target.columns.Clear();
        target.columns.Add((PegCap.Size.X / 2f, pivot.h * h + PegCap.Size.Y / 2f));
        if (rings.Count > 0) target.columns.Add((widest, rings.Count * h));
        _outlined.Mark(Scene, rings);
        _outlinedFor = (pivot.h, h);
    }
}
