using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Turns an image's shape and fill into triangles in a y-up plane, for both the screen-space UI
/// and the images lying in the world. Every shape is a convex outline; a linear fill cuts the
/// outline with a line, a radial fill sweeps clockwise from the top.
/// </summary>
public static class FlatShape
{
    private const int CircleSegments = 64;
    private const int CornerSegments = 8;
    private const float RadialStepDegrees = 6f;

    // Scratch lists, reused: images are tessellated every frame.
    [ThreadStatic] private static List<Vector2>? _outline;
    [ThreadStatic] private static List<Vector2>? _clipped;
    [ThreadStatic] private static List<Vector2>? _sector;
    [ThreadStatic] private static List<float>? _angles;

    /// <summary>Appends triangles (three points each) covering the filled part of the shape.</summary>
    public static void Tessellate(List<Vector2> triangles, RectF rect, UIShape shape, float cornerRoundness, FillMethod fill, float fillAmount)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float amount = Math.Clamp(fillAmount, 0f, 1f);
        if (amount <= 0f) return;
        var outline = _outline ??= new List<Vector2>();
        FillOutline(outline, rect, shape, cornerRoundness);
        if (amount >= 1f) { Bands(triangles, outline); return; }
        switch (fill)
        {
            case FillMethod.Horizontal:
                Bands(triangles, ClipBelow(outline, new Vector2(1f, 0f), rect.X + rect.Width * amount));
                break;
            case FillMethod.Vertical:
                Bands(triangles, ClipBelow(outline, new Vector2(0f, 1f), rect.Y + rect.Height * amount));
                break;
            default:
                Radial(triangles, rect.Center, outline, amount);
                break;
        }
    }

    /// <summary>
    /// A whole shape (filled all the way) as a box for a single quad: half its size, the radius of
    /// its corners (0 for a rectangle), and whether it is the ellipse inside the box instead. The
    /// same outline <see cref="Tessellate"/> cuts into triangles, without the triangles; false for
    /// a part-filled shape, which must be cut, or one with nothing to fill.
    /// </summary>
    public static bool AsBox(RectF rect, UIShape shape, float cornerRoundness, float fillAmount, out Vector2 half, out float radius, out bool ellipse)
    {
        half = new Vector2(rect.Width / 2, rect.Height / 2);
        radius = 0f;
        ellipse = shape == UIShape.Circle;
        if (rect.Width <= 0 || rect.Height <= 0 || fillAmount < 1f) return false;
        if (shape == UIShape.Rounded) radius = Math.Clamp(cornerRoundness, 0f, 0.5f) * MathF.Min(rect.Width, rect.Height);
        return true;
    }

    /// <summary>The convex outline, counter-clockwise.</summary>
    public static List<Vector2> Outline(RectF rect, UIShape shape, float cornerRoundness)
    {
        var points = new List<Vector2>();
        FillOutline(points, rect, shape, cornerRoundness);
        return points;
    }

    private static void FillOutline(List<Vector2> points, RectF rect, UIShape shape, float cornerRoundness)
    {
        points.Clear();
        var c = rect.Center;
        switch (shape)
        {
            case UIShape.Circle:
                for (int i = 0; i < CircleSegments; i++)
                {
                    float a = MathF.Tau * i / CircleSegments;
                    points.Add(c + new Vector2(MathF.Cos(a) * rect.Width / 2, MathF.Sin(a) * rect.Height / 2));
                }
                break;
            case UIShape.Rounded:
                float r = Math.Clamp(cornerRoundness, 0f, 0.5f) * MathF.Min(rect.Width, rect.Height);
                if (r <= 0f) goto default;
                float hx = rect.Width / 2 - r, hy = rect.Height / 2 - r;
                for (int k = 0; k < 4; k++)
                {
                    // Corner centres counter-clockwise from the top right.
                    var corner = new Vector2(k is 0 or 3 ? hx : -hx, k < 2 ? hy : -hy);
                    for (int i = 0; i <= CornerSegments; i++)
                    {
                        float a = MathF.PI / 2 * (k + (float)i / CornerSegments);
                        points.Add(c + corner + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                    }
                }
                break;
            default:
                points.Add(new Vector2(rect.X, rect.Y));
                points.Add(new Vector2(rect.X + rect.Width, rect.Y));
                points.Add(new Vector2(rect.X + rect.Width, rect.Y + rect.Height));
                points.Add(new Vector2(rect.X, rect.Y + rect.Height));
                break;
        }
    }

    /// <summary>
    /// Triangulates a convex counter-clockwise polygon bottom to top, zipping its right and left
    /// sides together. The triangles are wide bands rather than a fan of slivers: a software
    /// rasteriser pays for every sliver over its whole length, and a rounded panel comes out as
    /// a few large triangles plus small ones at the corners.
    /// </summary>
    private static void Bands(List<Vector2> triangles, List<Vector2> polygon)
    {
        int n = polygon.Count;
        if (n < 3) return;
        int bottom = 0;
        for (int i = 1; i < n; i++)
            if (polygon[i].Y < polygon[bottom].Y || (polygon[i].Y == polygon[bottom].Y && polygon[i].X < polygon[bottom].X)) bottom = i;
        // Counter-clockwise from the bottom runs up the right side; clockwise runs up the left.
        int right = (bottom + 1) % n, left = (bottom - 1 + n) % n;
        triangles.Add(polygon[bottom]);
        triangles.Add(polygon[right]);
        triangles.Add(polygon[left]);
        for (int emitted = 1; emitted < n - 2; emitted++)
        {
            int nextRight = (right + 1) % n;
            int nextLeft = (left - 1 + n) % n;
            if (polygon[nextRight].Y <= polygon[nextLeft].Y)
            {
                triangles.Add(polygon[right]);
                triangles.Add(polygon[nextRight]);
                triangles.Add(polygon[left]);
                right = nextRight;
            }
            else
            {
                triangles.Add(polygon[left]);
                triangles.Add(polygon[right]);
                triangles.Add(polygon[nextLeft]);
                left = nextLeft;
            }
        }
    }

    /// <summary>The part of a convex polygon where dot(p, <paramref name="axis"/>) ≤ <paramref name="limit"/>.</summary>
    private static List<Vector2> ClipBelow(List<Vector2> polygon, Vector2 axis, float limit)
    {
        var result = _clipped ??= new List<Vector2>();
        result.Clear();
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            float sa = Vector2.Dot(a, axis) - limit, sb = Vector2.Dot(b, axis) - limit;
            if (sa <= 0) result.Add(a);
            if ((sa < 0 && sb > 0) || (sa > 0 && sb < 0)) result.Add(Vector2.Lerp(a, b, sa / (sa - sb)));
        }
        return result;
    }

    /// <summary>
    /// A clockwise sweep from the top over <paramref name="amount"/> of a full turn, cut into
    /// sectors of at most a quarter turn: each is convex, so it triangulates into bands too.
    /// </summary>
    private static void Radial(List<Vector2> triangles, Vector2 center, List<Vector2> outline, float amount)
    {
        float sweep = 360f * amount;
        var angles = _angles ??= new List<float>();
        angles.Clear();
        foreach (var p in outline)
        {
            float a = ClockwiseFromTop(p - center);
            if (a < sweep) angles.Add(a);
        }
        for (float a = 0; a < sweep; a += RadialStepDegrees) angles.Add(a);
        for (float q = 0; q <= sweep; q += 90f) angles.Add(q);
        angles.Add(sweep);
        angles.Sort();
        var sector = _sector ??= new List<Vector2>();
        sector.Clear();
        float sectorEnd = 90f;
        sector.Add(center);
        foreach (var a in angles)
        {
            while (a > sectorEnd)
            {
                FlushSector(triangles, sector, center);
                sectorEnd += 90f;
            }
            sector.Add(Boundary(center, outline, a));
        }
        FlushSector(triangles, sector, center);
    }

    /// <summary>Triangulates the sector (centre, then its arc clockwise) and starts the next at the arc's end.</summary>
    private static void FlushSector(List<Vector2> triangles, List<Vector2> sector, Vector2 center)
    {
        if (sector.Count >= 3)
        {
            // The arc runs clockwise; bands want counter-clockwise.
            sector.Reverse(1, sector.Count - 1);
            Bands(triangles, sector);
            sector.Reverse(1, sector.Count - 1);
        }
        var last = sector[^1];
        sector.Clear();
        sector.Add(center);
        sector.Add(last);
    }

    private static float ClockwiseFromTop(Vector2 d)
    {
        float a = MathF.Atan2(d.X, d.Y) * 180f / MathF.PI;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Where the ray from the centre at a clockwise-from-top angle leaves the outline.</summary>
    private static Vector2 Boundary(Vector2 center, List<Vector2> outline, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        float best = 0f;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i] - center;
            var e = outline[(i + 1) % outline.Count] - outline[i];
            float denom = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(denom) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / denom;
            float s = (a.X * dir.Y - a.Y * dir.X) / denom;
            if (t > 0 && s >= -1e-4f && s <= 1 + 1e-4f && (best == 0f || t < best)) best = t;
        }
        return center + dir * best;
    }
}
