using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// The game's TTF fonts, rasterised at a few sizes on first use. Text is drawn from the smallest
/// atlas at least as large as its size on screen, so it stays sharp from small labels to titles.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly int[] AtlasSizes = { 16, 32, 64, 128 };

    /// <summary>Cap height of DejaVu Sans as a fraction of the font size.</summary>
    public const float CapHeightRatio = 0.73f;

    /// <summary>Letter spacing as a fraction of the font size.</summary>
    public const float SpacingRatio = 0.02f;

    private readonly string _directory;
    // raylib's padding round each glyph in the atlas, as LoadFontEx uses.
    private const int GlyphPadding = 4;

    private readonly Dictionary<(bool bold, int size), Font> _fonts = new();
    private readonly Dictionary<(bool bold, int size), Task<Rasterized>> _rasterizing = new();
    private readonly int[] _codepoints;
    private GlyphShader? _glyphs;

    /// <summary>
    /// A font's glyphs and atlas made on the CPU, waiting for its texture. The atlas is kept as its
    /// coverage alone, one byte a pixel (see <see cref="KeepCoverageOnly"/>), with the distance to
    /// the ink in the bytes without any (see <see cref="GlyphEdgeField"/>), until it is uploaded.
    /// </summary>
    private readonly record struct Rasterized(nint Glyphs, nint Recs, Image Atlas, int Count);

    public FontLibrary(string directory)
    {
        _directory = directory;
        foreach (var file in new[] { RegularFile, BoldFile })
            if (!File.Exists(Path.Combine(directory, file)))
                throw new AssetLoadException($"Font missing: {Path.Combine(directory, file)}");
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2192, 0x2191, 0x2193, 0x2713, 0x2715, 0x00D7, 0x221E });
        _codepoints = list.Distinct().ToArray();
    }

    // The bold face is drawn only for the numbers on the rings and their chips, which a window
    // draws at no more than about a 36th of its height (over 16 px in a window 640 px tall, 36 px
    // in one 2,160 px tall). A launch makes the bold atlases that its window's height calls for;
    // the bigger ones (2 and 4 MB, and twice that on their way) wait for the frame that first asks
    // for one, after the window has grown: that frame is some 30-60 ms late, once a run.
    private const int WindowHeightPerBoldPixel = 36;

    /// <summary>
    /// Starts rasterising, on worker threads, every atlas a window <paramref name="windowHeight"/>
    /// pixels tall is expected to draw with (see <see cref="WindowHeightPerBoldPixel"/>).
    /// Rasterising needs no GL, so it can run while the window opens; the first frame then only
    /// uploads the atlases it draws with. <see cref="Get"/> makes any other on first use.
    /// </summary>
    public void StartRasterizing(int windowHeight)
    {
        float boldNeeded = (float)windowHeight / WindowHeightPerBoldPixel;
        foreach (bool bold in new[] { false, true })
        {
            var data = File.ReadAllBytes(Path.Combine(_directory, bold ? BoldFile : RegularFile));
            // An atlas serves text from half its size up (the next smaller one below that).
            foreach (int size in AtlasSizes)
                if (!bold || size == AtlasSizes[0] || size / 2 < boldNeeded) _rasterizing[(bold, size)] = Task.Run(() => Rasterize(data, size));
        }
    }

    private Rasterized Rasterize(byte[] data, int size)
    {
        fixed (byte* file = data)
        fixed (int* codepoints = _codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, codepoints, _codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, _codepoints.Length, size, GlyphPadding, 0);
            // Each glyph's own bitmap is what the atlas was packed from; drawing and measuring read
            // only the atlas, the rectangles and the advances, so the bitmaps go back at once
            // (4.5 MB over the eight atlases).
            for (int i = 0; i < _codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            var coverage = KeepCoverageOnly(atlas);
            if (coverage.Format != PixelFormat.UncompressedGrayscale)
            {
                // The text shader reads the coverage alone, whatever the grey.
                var alpha = Raylib.ImageFromChannel(coverage, 3);
                Raylib.UnloadImage(coverage);
                coverage = alpha;
            }
            GlyphEdgeField.Encode((byte*)coverage.Data, coverage.Width, coverage.Height, new ReadOnlySpan<Rectangle>(recs, _codepoints.Length), GlyphPadding);
            return new Rasterized((nint)glyphs, (nint)recs, coverage, _codepoints.Length);
        }
    }

    /// <summary>
    /// raylib's atlas is grey and alpha with the grey at 255 throughout: only the alpha, the glyph's
    /// coverage, carries anything. Waiting for its upload (and for the whole run, for an atlas no
    /// text is drawn with) it is kept at one byte a pixel, half of it, and <see cref="UploadAtlas"/>
    /// makes its texture from that. An atlas of another kind is left as it is.
    /// </summary>
    internal static Image KeepCoverageOnly(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null || !BitConverter.IsLittleEndian) return atlas;
        int pixels = atlas.Width * atlas.Height;
        // A pixel read as one little-endian 16-bit value: grey in the low byte, alpha in the high.
        var grayAlpha = (ushort*)atlas.Data;
        int i = 0;
        var white = Vector128.Create((ushort)0xFF);
        for (; i + Vector128<ushort>.Count <= pixels; i += Vector128<ushort>.Count)
            if ((Vector128.Load(grayAlpha + i) & white) != white) return atlas;
        for (; i < pixels; i++)
            if ((grayAlpha[i] & 0xFF) != 0xFF) return atlas;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        i = 0;
        for (; i + Vector128<byte>.Count <= pixels; i += Vector128<byte>.Count)
            Vector128.Narrow(Vector128.Load(grayAlpha + i) >> 8, Vector128.Load(grayAlpha + i + Vector128<ushort>.Count) >> 8).Store(coverage + i);
        for (; i < pixels; i++) coverage[i] = (byte)(grayAlpha[i] >> 8);
        Raylib.UnloadImage(atlas);
        return new Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    // Rows of the atlas made grey and alpha at a time on their way to the texture: the whole
    // grey-and-alpha copy of a 128-pixel atlas would be 8 MB more at the moment of its upload.
    private const int UploadRows = 64;

    /// <summary>
    /// A texture that samples as white with the atlas's bytes (the <see cref="GlyphEdgeField"/>)
    /// as its alpha, the <see cref="GlyphShader"/> reading both letter and edge from that. Where GL
    /// can, the texture keeps one byte a pixel (see <see cref="CoverageTexture"/>); elsewhere the
    /// grey goes back, a band of rows at a time, into a grey-and-alpha texture as raylib makes
    /// them. Frees <paramref name="atlas"/>.
    /// </summary>
    private static Texture2D UploadAtlas(Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayscale)
        {
            var made = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            return made;
        }
        if (CoverageTexture.TryUpload(atlas, out var coverageOnly))
        {
            Raylib.UnloadImage(atlas);
            return coverageOnly;
        }
        int width = atlas.Width, height = atlas.Height;
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedGrayAlpha, 1);
        var coverage = (byte*)atlas.Data;
        var band = (byte*)NativeMemory.Alloc((nuint)(2 * width * UploadRows));
        for (int top = 0; id != 0 && top < height; top += UploadRows)
        {
            int rows = Math.Min(UploadRows, height - top);
            WithWhite(coverage + top * width, (ushort*)band, rows * width);
            Rlgl.UpdateTexture(id, 0, top, width, rows, PixelFormat.UncompressedGrayAlpha, band);
        }
        NativeMemory.Free(band);
        Raylib.UnloadImage(atlas);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Grey-and-alpha pixels, white with <paramref name="coverage"/> as their alpha (little-endian: grey first).</summary>
    internal static void WithWhite(byte* coverage, ushort* grayAlpha, int pixels)
    {
        int i = 0;
        var white = Vector128.Create((ushort)0xFF);
        for (; i + Vector128<byte>.Count <= pixels; i += Vector128<byte>.Count)
        {
            var alpha = Vector128.Load(coverage + i);
            ((Vector128.WidenLower(alpha) << 8) | white).Store(grayAlpha + i);
            ((Vector128.WidenUpper(alpha) << 8) | white).Store(grayAlpha + i + Vector128<ushort>.Count);
        }
        for (; i < pixels; i++) grayAlpha[i] = (ushort)(0xFF | (coverage[i] << 8));
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels with.</summary>
    public Font Get(float pixelSize, bool bold = false)
    {
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s >= pixelSize) { size = s; break; }
        if (_fonts.TryGetValue((bold, size), out var font)) return font;
        var path = Path.Combine(_directory, bold ? BoldFile : RegularFile);
        font = Upload(_rasterizing.Remove((bold, size), out var made) ? made.GetAwaiter().GetResult() : Rasterize(File.ReadAllBytes(path), size), size);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) throw new AssetLoadException($"Could not load the font {path}.");
        // Atlases come in the size they are drawn at, so plain bilinear sampling is enough.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = font;
        return font;
    }

    /// <summary>What LoadFontEx makes from the same glyphs (the atlas, as a field, becomes a texture), the rest is kept.</summary>
    private static Font Upload(Rasterized made, int size)
    {
        if (made.Glyphs == 0) return default;
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = made.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = (GlyphInfo*)made.Glyphs,
            Recs = (Rectangle*)made.Recs,
            Texture = UploadAtlas(made.Atlas),
        };
        return font;
    }

    /// <summary>The shader every atlas of this library is drawn with; made on first use, with the window's GL.</summary>
    public GlyphShader Glyphs => _glyphs ??= new GlyphShader();

    public static Vector2 Measure(Font font, string text, float fontSize) =>
        RaylibText.Measure(font, text, fontSize, fontSize * SpacingRatio);

    public void Dispose()
    {
        _glyphs?.Dispose();
        _glyphs = null;
        foreach (var font in _fonts.Values) Raylib.UnloadFont(font);
        _fonts.Clear();
        // Atlases made but never drawn with: their CPU memory goes back too.
        foreach (var made in _rasterizing.Values)
        {
            var r = made.GetAwaiter().GetResult();
            if (r.Glyphs == 0) continue;
            Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
            Raylib.MemFree((void*)r.Recs);
            Raylib.UnloadImage(r.Atlas);
        }
        _rasterizing.Clear();
    }
}
