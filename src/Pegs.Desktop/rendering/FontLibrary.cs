using System.Numerics;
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

    /// <summary>A font's glyphs and atlas made on the CPU, waiting for its texture.</summary>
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

    /// <summary>
    /// Starts rasterising every atlas on worker threads. Rasterising needs no GL, so it can run
    /// while the window opens; the first frame then only uploads the atlases it draws with.
    /// </summary>
    public void StartRasterizing()
    {
        foreach (bool bold in new[] { false, true })
        {
            var data = File.ReadAllBytes(Path.Combine(_directory, bold ? BoldFile : RegularFile));
            foreach (int size in AtlasSizes) _rasterizing[(bold, size)] = Task.Run(() => Rasterize(data, size));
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
            return new Rasterized((nint)glyphs, (nint)recs, atlas, _codepoints.Length);
        }
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels with.</summary>
    public Font Get(float pixelSize, bool bold = false)
    {
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s >= pixelSize) { size = s; break; }
        if (_fonts.TryGetValue((bold, size), out var font)) return font;
        var path = Path.Combine(_directory, bold ? BoldFile : RegularFile);
        font = _rasterizing.Remove((bold, size), out var made) ? Upload(made.GetAwaiter().GetResult(), size)
            : Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) throw new AssetLoadException($"Could not load the font {path}.");
        // Atlases come in the size they are drawn at, so plain bilinear sampling is enough.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = font;
        return font;
    }

    /// <summary>What LoadFontEx makes from the same glyphs: the atlas becomes a texture, the rest is kept.</summary>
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
            Texture = Raylib.LoadTextureFromImage(made.Atlas),
        };
        Raylib.UnloadImage(made.Atlas);
        return font;
    }

    public static Vector2 Measure(Font font, string text, float fontSize) =>
        RaylibText.Measure(font, text, fontSize, fontSize * SpacingRatio);

    public void Dispose()
    {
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
