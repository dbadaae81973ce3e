using System.Numerics;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// The game's TTF fonts, rasterised at a few sizes on first use. Text is drawn from the smallest
/// atlas at least as large as its size on screen, so it stays sharp from small labels to titles.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly int[] AtlasSizes = { 16, 32, 64, 128 };

    /// <summary>Cap height of DejaVu Sans as a fraction of the font size.</summary>
    public const float CapHeightRatio = 0.73f;

    /// <summary>Letter spacing as a fraction of the font size.</summary>
    public const float SpacingRatio = 0.02f;

    private readonly string _directory;
    private readonly Dictionary<(bool bold, int size), Font> _fonts = new();
    private readonly int[] _codepoints;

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

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels with.</summary>
    public Font Get(float pixelSize, bool bold = false)
    {
        int size = AtlasSizes[^1];
        foreach (var s in AtlasSizes)
            if (s >= pixelSize) { size = s; break; }
        if (_fonts.TryGetValue((bold, size), out var font)) return font;
        var path = Path.Combine(_directory, bold ? BoldFile : RegularFile);
        font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) throw new AssetLoadException($"Could not load the font {path}.");
        // Atlases come in the size they are drawn at, so plain bilinear sampling is enough.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[(bold, size)] = font;
        return font;
    }

    public static Vector2 Measure(Font font, string text, float fontSize) =>
        RaylibText.Measure(font, text, fontSize, fontSize * SpacingRatio);

    public void Dispose()
    {
        foreach (var font in _fonts.Values) Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}
