using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Keeps the soft shadow under a peg as wide as what stands on it: round the bottom ring (or the
/// foot, when it holds none), and under the widest ring, whose edge the near-overhead light drops
/// straight down; a shade darker the taller its stack.
/// </summary>
public sealed class StackShadow : Component
{
    /// <summary>How far the shadow reaches past the bottom ring, and past the widest, as shares of their radii.</summary>
    private const float BottomSpread = 1.3f;
    private const float WidestSpread = 1.05f;
    private const float LightDarkness = 0.14f;
    private const float DarknessPerRing = 0.012f;

    public Pivot pivot = null!;
    public ContactShadow shadow = null!;
    /// <summary>The radius of the peg's foot, the shadow's least.</summary>
    public float footRadius;

    // The shadow follows from the rings' widths (their scale, a move), which rings the peg holds and
    // the foot: on a board at rest none of that changes.
    private readonly StackWatch _cast = new(Change.Transform);
    private float _castFor = float.NaN;

    public override void LateUpdate()
    {
        var rings = pivot.toruses;
        if (_castFor == footRadius && _cast.Holds(Scene, rings)) return;
        _cast.Mark(Scene, rings);
        _castFor = footRadius;
        float bottom = rings.Count > 0 ? MathF.Abs(rings[0].Transform.LocalScale.X) : footRadius, widest = 0f;
        for (int i = 0; i < rings.Count; i++) widest = MathF.Max(widest, MathF.Abs(rings[i].Transform.LocalScale.X));
        float radius = MathF.Max(MathF.Max(footRadius, bottom) * BottomSpread, widest * WidestSpread);
        float darkness = LightDarkness + DarknessPerRing * rings.Count;
        // Written only on a change, so that a board at rest leaves the shadows' fields alone.
        if (shadow.radius != radius) shadow.radius = radius;
        if (shadow.darkness != darkness) shadow.darkness = darkness;
    }
}
