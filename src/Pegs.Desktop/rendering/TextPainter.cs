using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Lays out lines of text and draws them either on the screen (raylib's 2D text) or as glyph quads
/// in a y-up plane of the current rlgl matrix, for text standing in the world.
/// </summary>
internal static class TextPainter
{
    private const int QuadsMode = 0x0007;
    private const float LineSpacingRatio = 1.15f;

    private const int MaxWrapped = 256;

    [ThreadStatic] private static List<string>? _lines;
    [ThreadStatic] private static Dictionary<(string, float, float, uint), string[]>? _wrapped;

    /// <summary>
    /// Splits the text into lines, breaking at spaces where a line would pass <paramref name="maxWidth"/>.
    /// The list is reused by the next call: draw it before wrapping again.
    /// </summary>
    public static List<string> Wrap(Font font, string text, float fontSize, float maxWidth)
    {
        var lines = _lines ??= new List<string>();
        lines.Clear();
        // The usual label is one line that fits: no splitting, nothing allocated.
        if (text.IndexOf('\n') < 0 && (maxWidth <= 0 || FontLibrary.Measure(font, text, fontSize).X <= maxWidth))
        {
            lines.Add(text);
            return lines;
        }
        // Wrapping splits strings: a text drawn over many frames is wrapped once and remembered.
        var key = (text, fontSize, maxWidth, font.Texture.Id);
        var wrapped = _wrapped ??= new Dictionary<(string, float, float, uint), string[]>();
        if (wrapped.TryGetValue(key, out var known))
        {
            lines.AddRange(known);
            return lines;
        }
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (maxWidth <= 0 || FontLibrary.Measure(font, paragraph, fontSize).X <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && FontLibrary.Measure(font, candidate, fontSize).X > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        // Texts that keep changing (a countdown) would fill it: start over now and then.
        if (wrapped.Count >= MaxWrapped) wrapped.Clear();
        wrapped[key] = lines.ToArray();
        return lines;
    }

    public static float LineHeight(float fontSize) => fontSize * LineSpacingRatio;

    /// <summary>
    /// Draws lines centred vertically on <paramref name="center"/> and aligned horizontally inside
    /// a box of <paramref name="boxWidth"/>, in raylib screen coordinates (y down).
    /// </summary>
    public static void DrawScreen(Font font, List<string> lines, Vector2 center, float boxWidth, float fontSize, TextAlign align, Color color)
    {
        float lineHeight = LineHeight(fontSize);
        float top = center.Y - lineHeight * lines.Count / 2f + (lineHeight - fontSize) / 2f;
        for (int i = 0; i < lines.Count; i++)
        {
            float width = FontLibrary.Measure(font, lines[i], fontSize).X;
            float x = AlignedLeft(center.X, boxWidth, width, align);
            RaylibText.Draw(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), fontSize, fontSize * FontLibrary.SpacingRatio, color);
        }
    }

    /// <summary>Draws lines centred on the plane's origin, y up, at z = 0 of the current rlgl matrix.</summary>
    /// <summary>Draws the lines in the local XY plane; <paramref name="shift"/> moves them within it (x, y) and off it (z).</summary>
    public static void DrawPlane(Font font, List<string> lines, float fontSize, TextAlign align, Color color, Vector3 shift = default)
    {
        float lineHeight = LineHeight(fontSize);
        float top = lineHeight * lines.Count / 2f - (lineHeight - fontSize) / 2f;
        for (int i = 0; i < lines.Count; i++)
        {
            float width = FontLibrary.Measure(font, lines[i], fontSize).X;
            float x = AlignedLeft(0f, 0f, width, align);
            DrawPlaneLine(font, lines[i], new Vector2(x + shift.X, top - i * lineHeight + shift.Y), shift.Z, fontSize, color);
        }
    }

    private static float AlignedLeft(float centerX, float boxWidth, float width, TextAlign align) => align switch
    {
        TextAlign.Left => centerX - boxWidth / 2f,
        TextAlign.Right => centerX + boxWidth / 2f - width,
        _ => centerX - width / 2f,
    };

    private static unsafe void DrawPlaneLine(Font font, string line, Vector2 topLeft, float z, float fontSize, Color color)
    {
        float scale = fontSize / font.BaseSize;
        float spacing = fontSize * FontLibrary.SpacingRatio;
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float penX = topLeft.X;
        Rlgl.CheckRenderBatchLimit(4 * line.Length);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(QuadsMode);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        foreach (var rune in line.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float x0 = penX + (glyph.OffsetX - pad) * scale;
                float yTop = topLeft.Y - (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2 * pad) * scale, h = (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, yTop, z);
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, yTop - h, z);
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x0 + w, yTop - h, z);
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x0 + w, yTop, z);
            }
            penX += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
