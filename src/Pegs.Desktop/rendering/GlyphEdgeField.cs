using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// A font atlas that carries its letters' edge in the same byte as their coverage, so that a
/// letter and its edge are drawn as one quad from one texture (see <see cref="GlyphShader"/>).
/// A byte of 128 and up is a pixel with ink, its coverage in the 127 steps above 128; a byte
/// below 128 is a pixel without ink, holding how far its centre lies from the ink's edge: 127 at
/// one pixel or less, 0 at <see cref="FarDistance"/> or more. An edge of any reach up to
/// <see cref="MaxReach"/> atlas pixels is then a threshold on that distance, chosen as it is drawn.
/// Each letter's distances are measured within its own rectangle and padding, so a neighbour in
/// the atlas never shows through. Written by hand: this is a small, bounded distance transform
/// over raylib's own atlas, which no library offers in this form.
/// </summary>
internal static unsafe class GlyphEdgeField
{
    /// <summary>Bytes from this one up hold ink.</summary>
    public const int InkFloor = 128;
    /// <summary>Steps of coverage above <see cref="InkFloor"/>, and of distance below it.</summary>
    public const int Steps = 127;
    /// <summary>Distance at and beyond which a pixel holds 0.</summary>
    public const float FarDistance = 5f;
    /// <summary>
    /// The widest edge, in atlas pixels, the field draws: its soft rim (half a pixel more) stays
    /// short of <see cref="FarDistance"/> and about inside the glyph padding of 4. Wider edges are
    /// drawn the old way, as copies of the letters.
    /// </summary>
    public const float MaxReach = 4f;

    private const int Window = 5;

    // The distance from a pixel to each one round it, out to the window's edge.
    private static readonly float[] Offsets = MakeOffsets();

    private static float[] MakeOffsets()
    {
        int side = 2 * Window + 1;
        var d = new float[side * side];
        for (int dy = -Window; dy <= Window; dy++)
            for (int dx = -Window; dx <= Window; dx++)
                d[(dy + Window) * side + dx + Window] = MathF.Sqrt(dx * dx + dy * dy);
        return d;
    }

    /// <summary>
    /// Turns <paramref name="atlas"/> (coverage, one byte a pixel, nothing outside the glyphs'
    /// padded rectangles) into the field, in place.
    /// </summary>
    public static void Encode(byte* atlas, int width, int height, ReadOnlySpan<Rectangle> recs, int padding)
    {
        foreach (var rec in recs)
        {
            int x0 = Math.Max(0, (int)rec.X - padding), y0 = Math.Max(0, (int)rec.Y - padding);
            int x1 = Math.Min(width, (int)(rec.X + rec.Width) + padding), y1 = Math.Min(height, (int)(rec.Y + rec.Height) + padding);
            if (x1 > x0 && y1 > y0) EncodeRegion(atlas, width, x0, y0, x1 - x0, y1 - y0);
        }
    }

    private static void EncodeRegion(byte* atlas, int stride, int left, int top, int w, int h)
    {
        int n = w * h;
        var coverage = n <= 16384 ? stackalloc byte[n] : new byte[n];
        var distance = n <= 16384 ? stackalloc float[n] : new float[n];
        for (int y = 0; y < h; y++)
            new ReadOnlySpan<byte>(atlas + (top + y) * stride + left, w).CopyTo(coverage.Slice(y * w, w));
        distance.Fill(FarDistance);
        int side = 2 * Window + 1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte c = coverage[y * w + x];
                if (c == 0 || !BordersEmpty(coverage, w, h, x, y)) continue;
                // The ink's edge lies past this pixel's centre by as much as its coverage passes a half.
                float beyond = 0.5f - c / 255f;
                int yFrom = Math.Max(0, y - Window), yTo = Math.Min(h - 1, y + Window);
                int xFrom = Math.Max(0, x - Window), xTo = Math.Min(w - 1, x + Window);
                for (int py = yFrom; py <= yTo; py++)
                {
                    int row = py * w, offsetRow = (py - y + Window) * side + Window - x;
                    for (int px = xFrom; px <= xTo; px++)
                    {
                        float d = Offsets[offsetRow + px] + beyond;
                        if (d < distance[row + px]) distance[row + px] = d;
                    }
                }
            }
        for (int y = 0; y < h; y++)
        {
            var into = atlas + (top + y) * stride + left;
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                // A pixel touching ink reads as one pixel away, the nearest a byte below ink says:
                // sampled between it and the ink, the letter's own edge then fades as it did
                // from plain coverage (any edge reaches past it anyway).
                into[x] = coverage[i] > 0 ? InkByte(coverage[i])
                    : DistanceByte(TouchesInk(coverage, w, h, x, y) ? 1f : distance[i]);
            }
        }
    }

    /// <summary>Ink next to a pixel without any (or to the region's side): the only ink a pixel outside can be nearest to.</summary>
    private static bool BordersEmpty(ReadOnlySpan<byte> coverage, int w, int h, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || coverage[ny * w + nx] == 0) return true;
            }
        return false;
    }

    private static bool TouchesInk(ReadOnlySpan<byte> coverage, int w, int h, int x, int y)
    {
        for (int ny = Math.Max(0, y - 1); ny <= Math.Min(h - 1, y + 1); ny++)
            for (int nx = Math.Max(0, x - 1); nx <= Math.Min(w - 1, x + 1); nx++)
                if (coverage[ny * w + nx] > 0) return true;
        return false;
    }

    public static byte InkByte(byte coverage) => (byte)(InkFloor + (coverage * Steps + 127) / 255);

    public static byte DistanceByte(float distance)
    {
        float share = Math.Clamp((distance - 1f) / (FarDistance - 1f), 0f, 1f);
        return (byte)MathF.Round(Steps * (1f - share));
    }

    /// <summary>The coverage a byte of the field gives back, as the shader reads it.</summary>
    public static float Coverage(byte value) => Math.Clamp((value - InkFloor) / (float)Steps, 0f, 1f);

    /// <summary>The distance to the ink a byte of the field gives back, as the shader reads it (at least 1).</summary>
    public static float Distance(byte value) => 1f + (FarDistance - 1f) * Math.Clamp((Steps - value) / (float)Steps, 0f, 1f);
}
