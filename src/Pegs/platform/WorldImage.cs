using System.Numerics;

namespace Pegs.Platform;

/// <summary>
/// A flat coloured shape lying in its node's local XY plane, in world units. It takes part in
/// pointer hit tests through the camera ray when <see cref="raycastTarget"/> is set.
/// </summary>
public sealed class WorldImage : Component
{
    public Vector2 size = Vector2.One;
    public Vector4 color = Vector4.One;
    public UIShape shape = UIShape.Rectangle;
    public FillMethod fillMethod = FillMethod.Radial;
    public float fillAmount = 1f;
    public bool raycastTarget;

    /// <summary>Where the camera ray meets the image, as a distance along the ray; null when it misses.</summary>
    public float? Raycast(Ray ray)
    {
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal);
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        if (MathF.Abs(d.Z) < 1e-9f) return null;
        float t = -o.Z / d.Z;
        if (t < 0) return null;
        var p = o + d * t;
        float hx = size.X / 2, hy = size.Y / 2;
        bool inside = shape == UIShape.Circle
            ? (p.X * p.X) / (hx * hx) + (p.Y * p.Y) / (hy * hy) <= 1f
            : MathF.Abs(p.X) <= hx && MathF.Abs(p.Y) <= hy;
        if (!inside) return null;
        var world = Vector3.Transform(p, Transform.LocalToWorld);
        return Vector3.Distance(world, ray.Origin);
    }
}
