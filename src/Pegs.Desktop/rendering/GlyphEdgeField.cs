using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
    /// short of <see cref="FarDistance"/> and about inside the glyph padding of 4. A wider edge
    /// is drawn as copies of the letters laid round them (see <see cref="TextPainter"/>).
    /// </summary>
    public const float MaxReach = 4f;

    private const int Window = 5;
    // Each distance row the window lays down is this many floats, three vectors of four (the widths
    // every x64 and arm64 processor has, jitted or compiled ahead): the window's 11 and a spare
    // lane that falls into the margin.
    private const int Lanes = 12;
    private const int MarginLeft = Window, MarginRight = Lanes - Window - 1;

    // Row dy of the window: each pixel's distance from its centre, then lanes too far to matter.
    private static readonly float[] Offsets = MakeOffsets();

    private static float[] MakeOffsets()
    {
        var d = new float[(2 * Window + 1) * Lanes];
        Array.Fill(d, float.MaxValue);
        for (int dy = -Window; dy <= Window; dy++)
            for (int dx = -Window; dx <= Window; dx++)
                d[(dy + Window) * Lanes + dx + Window] = MathF.Sqrt(dx * dx + dy * dy);
        return d;
    }

    /// <summary>
    /// Turns <paramref name="atlas"/> (coverage, one byte a pixel, nothing outside the glyphs'
    /// padded rectangles) into the field, in place.
    /// </summary>
    public static void Encode(byte* atlas, int width, int height, ReadOnlySpan<Rectangle> recs, int padding)
    {
        byte[]? coverage = null;
        float[]? distance = null;
        foreach (var rec in recs)
        {
            int x0 = Math.Max(0, (int)rec.X - padding), y0 = Math.Max(0, (int)rec.Y - padding);
            int x1 = Math.Min(width, (int)(rec.X + rec.Width) + padding), y1 = Math.Min(height, (int)(rec.Y + rec.Height) + padding);
            if (x1 > x0 && y1 > y0) EncodeRegion(atlas, width, x0, y0, x1 - x0, y1 - y0, ref coverage, ref distance);
        }
    }

    /// <summary>
    /// One letter's rectangle and padding. Its coverage is copied inside a margin of empty pixels
    /// and its distances laid down inside a margin the window may spill into, so that no step
    /// asks where the region ends. Optimised from the first call: the atlases are made while the
    /// window opens, and the first frame waits for the ones it draws with.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void EncodeRegion(byte* atlas, int stride, int left, int top, int w, int h, ref byte[]? coverageBuffer, ref float[]? distanceBuffer)
    {
        int cw = w + 2, ch = h + 2;
        int dw = w + MarginLeft + MarginRight, dh = h + 2 * Window;
        if (coverageBuffer == null || coverageBuffer.Length < cw * ch) coverageBuffer = new byte[cw * ch];
        if (distanceBuffer == null || distanceBuffer.Length < dw * dh) distanceBuffer = new float[dw * dh];
        var coverage = coverageBuffer.AsSpan(0, cw * ch);
        var distance = distanceBuffer.AsSpan(0, dw * dh);
        coverage.Clear();
        for (int y = 0; y < h; y++)
            new ReadOnlySpan<byte>(atlas + (top + y) * stride + left, w).CopyTo(coverage.Slice((y + 1) * cw + 1, w));
        distance.Fill(FarDistance);
        fixed (byte* c = coverage)
        fixed (float* d = distance)
        fixed (float* offsets = Offsets)
        {
            for (int y = 0; y < h; y++)
            {
                byte* row = c + (y + 1) * cw + 1;
                for (int x = 0; x < w; x++)
                {
                    byte here = row[x];
                    // Only ink next to a pixel without any can be the ink nearest a pixel outside.
                    if (here == 0 || (row[x - cw - 1] != 0 && row[x - cw] != 0 && row[x - cw + 1] != 0 && row[x - 1] != 0
                        && row[x + 1] != 0 && row[x + cw - 1] != 0 && row[x + cw] != 0 && row[x + cw + 1] != 0)) continue;
                    // The ink's edge lies past this pixel's centre by as much as its coverage passes a half.
                    var beyond = Vector128.Create(0.5f - here / 255f);
                    // The window's top left, in the distance buffer, where this pixel is (x, y) + margins.
                    float* corner = d + y * dw + x;
                    for (int dy = 0; dy <= 2 * Window; dy++)
                    {
                        float* into = corner + dy * dw;
                        float* from = offsets + dy * Lanes;
                        Vector128.Min(Vector128.Load(into), Vector128.Load(from) + beyond).Store(into);
                        Vector128.Min(Vector128.Load(into + 4), Vector128.Load(from + 4) + beyond).Store(into + 4);
                        Vector128.Min(Vector128.Load(into + 8), Vector128.Load(from + 8) + beyond).Store(into + 8);
                    }
                    // A pixel touching ink reads as one pixel away, the nearest a byte below ink
                    // says: sampled between it and the ink, the letter's own edge then fades as it
                    // did from plain coverage (any edge reaches past it anyway).
                    float* centre = corner + Window * dw + Window;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            if (centre[dy * dw + dx] > 1f) centre[dy * dw + dx] = 1f;
                }
            }
            for (int y = 0; y < h; y++)
            {
                byte* into = atlas + (top + y) * stride + left;
                byte* row = c + (y + 1) * cw + 1;
                float* distances = d + (y + Window) * dw + MarginLeft;
                for (int x = 0; x < w; x++) into[x] = row[x] > 0 ? InkByte(row[x]) : DistanceByte(distances[x]);
            }
        }
    }

    // Called for every pixel from the optimised loop: inlined there, never left at the first tier.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte InkByte(byte coverage) => (byte)(InkFloor + (coverage * Steps + 127) / 255);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
