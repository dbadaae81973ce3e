/*
 * Checks FlatShape by plain geometry: some tests measure the triangles that Tessellate adds to a
 * list or the points that Outline returns, others compare the quad that AsBox allows with those
 * triangles, point by point. A triangle list holds three vertices per triangle with no indices,
 * and the helpers at the end work out containment, distance and area from it whatever the winding.
 * No window is needed, since GlyphShader.Keeps gives the shader's answer as an ordinary method
 * call.
 */
using System.Numerics;
using Pegs.Desktop.Rendering;

namespace Pegs.Tests.Desktop;

/// <summary>The triangles of filled images cover the right part of the shape.</summary>
public sealed class FlatShapeTests
{
    /// <summary>
    /// Centred on (30, 30) with half sizes 20 and 10, which gives the expected areas: 40·20 = 800
    /// for the rectangle and π·20·10 = 628.3 for the ellipse inside it.
    /// </summary>
    private static readonly RectF Box = new(10, 20, 40, 20);

    /// <summary>
    /// An amount past 1 counts as 1, so 1.5 still gives 800. The roundness of 0.3 goes in with
    /// every row, and a rectangle must ignore it: corners of radius 6 would take about 31 off the
    /// 800, well past the tolerance.
    /// </summary>
    [Theory]
    [InlineData(UIShape.Rectangle, FillMethod.Horizontal, 1f, 800f)]
    [InlineData(UIShape.Rectangle, FillMethod.Horizontal, 0.25f, 200f)]
    [InlineData(UIShape.Rectangle, FillMethod.Vertical, 0.5f, 400f)]
    [InlineData(UIShape.Rectangle, FillMethod.Radial, 0.25f, 200f)]
    // 216° clockwise: two quarters, then a sliver of the bottom edge to x = -10·tan 36°.
    [InlineData(UIShape.Rectangle, FillMethod.Radial, 0.6f, 436.33f)]
    [InlineData(UIShape.Rectangle, FillMethod.Horizontal, 0f, 0f)]
    [InlineData(UIShape.Rectangle, FillMethod.Horizontal, 1.5f, 800f)]
    [InlineData(UIShape.Circle, FillMethod.Horizontal, 1f, 628.3f)]
    [InlineData(UIShape.Circle, FillMethod.Radial, 0.5f, 314.2f)]
    [InlineData(UIShape.Circle, FillMethod.Vertical, 0.5f, 314.2f)]
    public void Filled_area_follows_the_fill(UIShape shape, FillMethod fill, float amount, float expectedArea)
    {
        var triangles = new List<Vector2>();
        FlatShape.Tessellate(triangles, Box, shape, 0.3f, fill, amount);
        // The one per cent allows for chords, which enclose a little less than their curve; the
        // fixed 0.01 gives the row that expects 0 some room.
        Assert.Equal(expectedArea, Area(triangles), expectedArea * 0.01f + 0.01f);
    }

    [Fact]
    public void A_quarter_radial_fill_is_the_top_right_quarter()
    {
        var triangles = new List<Vector2>();
        FlatShape.Tessellate(triangles, Box, UIShape.Rectangle, 0f, FillMethod.Radial, 0.25f);
        var c = Box.Center;
        // Y grows upwards here, so the top right has both coordinates above the centre's. Only the
        // place is checked; the size, 200, is a row of the area test.
        Assert.All(triangles, p => Assert.True(p.X >= c.X - 1e-3f && p.Y >= c.Y - 1e-3f, $"{p} is outside the top-right quarter"));
    }

    [Fact]
    public void Rounded_corners_stay_inside_the_rectangle_and_cut_its_corners()
    {
        var outline = FlatShape.Outline(Box, UIShape.Rounded, 0.5f);
        Assert.All(outline, p => Assert.True(p.X >= Box.X - 1e-3f && p.X <= Box.X + Box.Width + 1e-3f && p.Y >= Box.Y - 1e-3f && p.Y <= Box.Y + Box.Height + 1e-3f));
        // With a radius of half the shorter side, 10, the arc passes 10·(√2 − 1) ≈ 4.1 from the
        // corner, while a square corner would put a point at distance 0.
        Assert.DoesNotContain(outline, p => Vector2.Distance(p, new Vector2(Box.X, Box.Y)) < 1f);
    }

    // A whole shape is drawn as one quad that the text shader cuts to the shape: it must cover
    // what the shape's triangles cover, up to the sliver between a corner's arc and its chords.
    [Theory]
    [InlineData(UIShape.Rectangle, 0f, 80f, 40f)]
    [InlineData(UIShape.Rounded, 0.3f, 80f, 40f)]
    [InlineData(UIShape.Rounded, 0.3f, 30f, 60f)]
    // Roundness past a half is a half: the ends of a pill.
    [InlineData(UIShape.Rounded, 0.9f, 80f, 40f)]
    [InlineData(UIShape.Rounded, 0f, 80f, 40f)]
    [InlineData(UIShape.Circle, 0f, 60f, 60f)]
    [InlineData(UIShape.Circle, 0f, 80f, 40f)]
    public void A_whole_shape_drawn_as_one_quad_covers_what_its_triangles_cover(UIShape shape, float roundness, float width, float height)
    {
        var rect = new RectF(7f, -3f, width, height);
        Assert.True(FlatShape.AsBox(rect, shape, roundness, 1f, out var half, out float radius, out bool ellipse));
        var normal = ellipse ? GlyphShader.EllipseNormal(half.X, half.Y) : GlyphShader.BoxNormal(half.X, half.Y, radius);
        var triangles = new List<Vector2>();
        FlatShape.Tessellate(triangles, rect, shape, roundness, FillMethod.Horizontal, 1f);
        var outline = FlatShape.Outline(rect, shape, roundness);
        // Samples sit at the centres of half-unit cells, so an 80 by 40 shape is tried at 160·80 =
        // 12,800 points.
        for (float y = rect.Y + 0.25f; y < rect.Y + rect.Height; y += 0.5f)
            for (float x = rect.X + 0.25f; x < rect.X + rect.Width; x += 0.5f)
            {
                var p = new Vector2(x, y);
                // Close to the edge the true arc and its chords may rightly disagree, so those
                // points are left out.
                if (DistanceToOutline(p, outline) < 0.1f) continue;
                Assert.True(InsideAny(triangles, p) == GlyphShader.Keeps(p - rect.Center, normal), $"{shape} {roundness}: the quad and the triangles disagree at {p}");
            }
    }

    [Theory]
    [InlineData(UIShape.Rounded, 0.5f)]
    [InlineData(UIShape.Circle, 0f)]
    [InlineData(UIShape.Rectangle, 0.999f)]
    public void A_part_filled_or_empty_shape_is_not_drawn_as_a_quad(UIShape shape, float amount)
    {
        Assert.False(FlatShape.AsBox(Box, shape, 0.3f, amount, out _, out _, out _));
        // A full amount does not help a rectangle without width: it has nothing to cover and must
        // be refused too.
        Assert.False(FlatShape.AsBox(new RectF(0f, 0f, 0f, 10f), shape, 0.3f, 1f, out _, out _, out _));
    }

    private static bool InsideAny(List<Vector2> t, Vector2 p)
    {
        for (int i = 0; i < t.Count; i += 3)
        {
            // A point is inside when it lies on the same side of all three edges, either sign, so
            // both windings work and an edge counts as inside. For (0,0), (4,0), (0,4) and the
            // point (1,1) the values are 4, 8 and 4.
            float d1 = Cross(t[i], t[i + 1], p), d2 = Cross(t[i + 1], t[i + 2], p), d3 = Cross(t[i + 2], t[i], p);
            if ((d1 >= 0 && d2 >= 0 && d3 >= 0) || (d1 <= 0 && d2 <= 0 && d3 <= 0)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static float DistanceToOutline(Vector2 p, List<Vector2> outline)
    {
        float best = float.MaxValue;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            // The remainder joins the last point back to the first, so the outline need not repeat
            // its start.
            var e = outline[(i + 1) % outline.Count] - a;
            // Clamping keeps the nearest point on the edge itself: from (0,0) to (10,0), the point
            // (13,4) gives 1.3, cut to 1, and a distance of 5. The lower bound on the length
            // avoids 0/0 where two outline points coincide.
            float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + e * t));
        }
        return best;
    }

    private static float Area(List<Vector2> t)
    {
        float sum = 0;
        // Each triangle adds its absolute area, so opposite windings cannot cancel out and
        // overlapping triangles count twice, which the area test would notice.
        for (int i = 0; i < t.Count; i += 3)
            sum += MathF.Abs((t[i + 1].X - t[i].X) * (t[i + 2].Y - t[i].Y) - (t[i + 2].X - t[i].X) * (t[i + 1].Y - t[i].Y)) / 2f;
        return sum;
    }
}
