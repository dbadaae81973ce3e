using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// A flat coloured shape lying in its node's local XY plane, in world units. It takes part in
/// pointer hit tests through the camera ray when <see cref="raycastTarget"/> is set.
/// </summary>
public sealed class WorldImage : Component
{
    public Vector2 size { get => _size; set => Set(ref _size, value, Change.Look); }
    private Vector2 _size = Vector2.One;
    public Vector4 color { get => _color; set => Set(ref _color, value, Change.Look); }
    private Vector4 _color = Vector4.One;
    public UIShape shape { get => _shape; set => Set(ref _shape, value, Change.Look); }
    private UIShape _shape = UIShape.Rectangle;
    public FillMethod fillMethod { get => _fillMethod; set => Set(ref _fillMethod, value, Change.Look); }
    private FillMethod _fillMethod = FillMethod.Radial;
    public float fillAmount { get => _fillAmount; set => Set(ref _fillAmount, value, Change.Look); }
    private float _fillAmount = 1f;
    public bool raycastTarget;

    /// <summary>Where the camera ray meets the image, as a distance along the ray; null when it misses.</summary>
    /// <remarks>
    /// Works from the image's plane in the world rather than the inverse of its matrix, so an image
    /// flattened to zero depth (a scale of (x, y, 0), as the pegs' ground targets get) still hits.
    /// </remarks>
    public float? Raycast(Ray ray)
    {
        var toWorld = Transform.LocalToWorld;
        var origin = toWorld.Translation;
        var ex = Vector3.TransformNormal(Vector3.UnitX, toWorld);
        var ey = Vector3.TransformNormal(Vector3.UnitY, toWorld);
        var normal = Vector3.Cross(ex, ey);
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-12f) return null;
        float t = Vector3.Dot(origin - ray.Origin, normal) / facing;
        if (t < 0) return null;
        var world = ray.Origin + ray.Direction * t;
        // The hit point in the image's own XY coordinates: solve world - origin = x·ex + y·ey.
        var offset = world - origin;
        float xx = Vector3.Dot(ex, ex), xy = Vector3.Dot(ex, ey), yy = Vector3.Dot(ey, ey);
        float det = xx * yy - xy * xy;
        if (MathF.Abs(det) < 1e-12f) return null;
        float ox = Vector3.Dot(offset, ex), oy = Vector3.Dot(offset, ey);
        var p = new Vector2((ox * yy - oy * xy) / det, (oy * xx - ox * xy) / det);
        float hx = size.X / 2, hy = size.Y / 2;
        bool inside = shape == UIShape.Circle
            ? (p.X * p.X) / (hx * hx) + (p.Y * p.Y) / (hy * hy) <= 1f
            : MathF.Abs(p.X) <= hx && MathF.Abs(p.Y) <= hy;
        if (!inside) return null;
        return Vector3.Distance(world, ray.Origin);
    }
}
