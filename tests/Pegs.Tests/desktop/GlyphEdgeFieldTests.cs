using Pegs.Desktop.Rendering;
using Raylib_cs;

namespace Pegs.Tests.Desktop;

/// <summary>
/// The atlas byte that holds a letter's coverage where it has ink and its distance from the ink
/// elsewhere: the ink reads back as it was, a distance as the straight-line distance from the
/// letter's edge, and only the letter's own ink counts within its rectangle and padding.
/// </summary>
public sealed unsafe class GlyphEdgeFieldTests
{
    private const int Padding = 4;
    private const int Width = 40, Height = 24;
    // Two letters side by side as raylib packs them, their padding touching: A at the left,
    // B starting where A's padding ends.
    private static readonly Rectangle A = new(4, 4, 8, 16);
    private static readonly Rectangle B = new(20, 4, 8, 16);
    private const int Row = 10;
    private const byte Half = 128;

    /// <summary>
    /// A: a bar two pixels wide down its left side with a half-covered column to its right (its
    /// edge at x = 6), and a single dot at (10, 16). B: a bar down its left side, ink at x = 20.
    /// </summary>
    private static byte[] Encoded()
    {
        var atlas = new byte[Width * Height];
        for (int y = (int)A.Y; y < A.Y + 10; y++)
        {
            atlas[y * Width + 4] = 255;
            atlas[y * Width + 5] = 255;
            atlas[y * Width + 6] = Half;
        }
        atlas[16 * Width + 10] = 255;
        for (int y = (int)B.Y; y < B.Y + B.Height; y++) atlas[y * Width + 20] = 255;
        fixed (byte* p = atlas) GlyphEdgeField.Encode(p, Width, Height, [A, B], Padding);
        return atlas;
    }

    [Fact]
    public void Ink_reads_back_as_its_coverage_to_a_step()
    {
        var field = Encoded();
        Assert.Equal(1f, GlyphEdgeField.Coverage(field[Row * Width + 4]));
        Assert.Equal(Half / 255f, GlyphEdgeField.Coverage(field[Row * Width + 6]), 1f / 254f);
        Assert.Equal(1f, GlyphEdgeField.Coverage(field[Row * Width + 20]));
        // Without ink nothing is drawn of the letter itself.
        Assert.Equal(0f, GlyphEdgeField.Coverage(field[Row * Width + 7]));
        Assert.Equal(0f, GlyphEdgeField.Coverage(field[0]));
    }

    // Pixel, and its distance from the nearest edge of A's ink: beside the bar (edge at x = 6 on
    // the right, x = 3.5 on the left), and round the dot (edge half a pixel from its centre).
    [Theory]
    [InlineData(7, Row, 1f)]
    [InlineData(8, Row, 2f)]
    [InlineData(9, Row, 3f)]
    [InlineData(10, Row, 4f)]
    [InlineData(2, Row, 1.5f)]
    [InlineData(0, Row, 3.5f)]
    [InlineData(12, 16, 1.5f)]
    [InlineData(12, 18, 2.3284f)]
    [InlineData(13, 19, 3.7426f)]
    public void A_pixel_without_ink_holds_its_distance_from_the_edge(int x, int y, float distance)
    {
        var field = Encoded();
        Assert.Equal(distance, GlyphEdgeField.Distance(field[y * Width + x]), 0.03f);
    }

    [Fact]
    public void Beyond_the_far_distance_a_pixel_holds_nothing()
    {
        var field = Encoded();
        Assert.Equal(0, field[Row * Width + 12]);
        Assert.Equal(GlyphEdgeField.FarDistance, GlyphEdgeField.Distance(field[Row * Width + 12]));
    }

    [Fact]
    public void A_letter_never_holds_its_neighbours_ink()
    {
        var field = Encoded();
        // The last column of A's padding lies 5 pixels from B's ink and, above the dot, far from A's own.
        for (int y = 0; y < 12; y++) Assert.Equal(0, field[y * Width + 15]);
        // B's first padding column does hold B's.
        Assert.Equal(3.5f, GlyphEdgeField.Distance(field[Row * Width + 16]), 0.03f);
    }
}
