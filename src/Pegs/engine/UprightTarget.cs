using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// A pointer target standing up from the ground: upright columns (each a radius and a height)
/// on this node's position, hit wherever the screen shows them. Tall things seen at an angle
/// cover ground that belongs to what stands behind them; the event system tries these outlines
/// after the screen-space UI and before the world images, and the outline nearest the camera wins.
/// </summary>
public sealed class UprightTarget : Component
{
    private const int RimPoints = 12;

    /// <summary>The columns, each standing on the node: (radius, height) in world units.</summary>
    public readonly List<(float Radius, float Height)> columns = new();

    private readonly Vector2[] _points = new Vector2[2 * RimPoints];
    private readonly Vector2[] _hull = new Vector2[2 * RimPoints + 1];

    /// <summary>The depth from the camera at which the pointer at <paramref name="pixel"/> meets a column, or null.</summary>
    public float? Hit(Camera camera, Vector2 pixel)
    {
        var foot = Transform.Position;
        var centre = camera.WorldToScreenPoint(foot);
        if (centre.Z <= camera.nearClip) return null;
        foreach (var (radius, height) in columns)
        {
            if (radius <= 0f || height <= 0f) continue;
            int n = 0;
            bool behind = false;
            for (int i = 0; i < RimPoints; i++)
            {
                float a = i * MathF.Tau / RimPoints;
                var rim = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
                var low = camera.WorldToScreenPoint(foot + rim);
                var high = camera.WorldToScreenPoint(foot + rim + new Vector3(0f, height, 0f));
                behind |= low.Z <= camera.nearClip || high.Z <= camera.nearClip;
                _points[n++] = new Vector2(low.X, low.Y);
                _points[n++] = new Vector2(high.X, high.Y);
            }
            if (!behind && InsideHull(_points, pixel)) return centre.Z;
        }
        return null;
    }

    /// <summary>Whether <paramref name="p"/> lies in the convex hull of <paramref name="points"/> (Andrew's monotone chain).</summary>
    private bool InsideHull(Vector2[] points, Vector2 p)
    {
        Array.Sort(points, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(_hull[k - 2], _hull[k - 1], points[i]) <= 0f) k--;
            _hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(_hull[k - 2], _hull[k - 1], points[i]) <= 0f) k--;
            _hull[k++] = points[i];
        }
        // The hull runs anticlockwise and ends where it began.
        for (int i = 0; i < k - 1; i++)
            if (Cross(_hull[i], _hull[i + 1], p) < 0f) return false;
        return k >= 4;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
