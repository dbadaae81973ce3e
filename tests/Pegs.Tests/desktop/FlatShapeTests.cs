/*
 * Checks the triangle lists and outlines FlatShape makes for filled UI shapes, without drawing
 * anything. The tests share one Box, off the origin and twice as wide as high, so that a mixed-up
 * axis or a forgotten offset changes the result. Area reduces a triangle list to one number for
 * the fill cases, while the other tests look at where the points lie.
 */
using System.Numerics;
using Pegs.Desktop.Rendering;

namespace Pegs.Tests.Desktop;

/// <summary>The triangles of filled images cover the right part of the shape.</summary>
public sealed class FlatShapeTests
{
    private static readonly RectF Box = new(10, 20, 40, 20);

    /// <summary>
    /// The full box is 40 × 20 = 800. A circle becomes the ellipse that touches the box's sides,
    /// π·20·10 ≈ 628.3. An amount of 1.5 gives the same area as 1.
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
        // The 1% allows for a curve built from straight edges; the added 0.01 keeps a tolerance
        // when the expected area is 0.
        Assert.Equal(expectedArea, Area(triangles), expectedArea * 0.01f + 0.01f);
    }

    [Fact]
    public void A_quarter_radial_fill_is_the_top_right_quarter()
    {
        var triangles = new List<Vector2>();
        FlatShape.Tessellate(triangles, Box, UIShape.Rectangle, 0f, FillMethod.Radial, 0.25f);
        var c = Box.Center;
        Assert.All(triangles, p => Assert.True(p.X >= c.X - 1e-3f && p.Y >= c.Y - 1e-3f, $"{p} is outside the top-right quarter"));
    }

    [Fact]
    public void Rounded_corners_stay_inside_the_rectangle_and_cut_its_corners()
    {
        var outline = FlatShape.Outline(Box, UIShape.Rounded, 0.5f);
        Assert.All(outline, p => Assert.True(p.X >= Box.X - 1e-3f && p.X <= Box.X + Box.Width + 1e-3f && p.Y >= Box.Y - 1e-3f && p.Y <= Box.Y + Box.Height + 1e-3f));
        Assert.DoesNotContain(outline, p => Vector2.Distance(p, new Vector2(Box.X, Box.Y)) < 1f);
    }

    /// <summary>
    /// Takes three points per triangle, half the cross product each. The absolute value makes
    /// winding irrelevant, and overlapping triangles count twice, so an overlap raises the sum.
    /// </summary>
    private static float Area(List<Vector2> t)
    {
        float sum = 0;
        for (int i = 0; i < t.Count; i += 3)
            sum += MathF.Abs((t[i + 1].X - t[i].X) * (t[i + 2].Y - t[i].Y) - (t[i + 2].X - t[i].X) * (t[i + 1].Y - t[i].Y)) / 2f;
        return sum;
    }
}
