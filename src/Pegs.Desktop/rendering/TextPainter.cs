using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Lays out lines of text and draws them as glyph quads under the <see cref="GlyphShader"/>,
/// either on the screen or in a y-up plane of the current rlgl matrix, for text standing in the
/// world. An edge round the letters comes from the same quads.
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
    /// An edge round the letters, <see cref="Reach"/> past their own edge in the units the text
    /// is laid out in (screen pixels on the screen, the plane's units in the world).
    /// </summary>
    public readonly record struct Edge(Color Color, float Reach)
    {
        public static readonly Edge None = default;
        public bool Shown => Reach > 0f && Color.A > 0;
    }

    // An edge too wide for the atlas's field is drawn as eight copies of the letters in its
    // colour round them: the straight ones 1.4 steps out (its reach), the diagonal ones √2.
    private const float CopyStepShare = 1f / 1.4f;
    private static readonly (float dx, float dy)[] CopySteps = { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f), (1.4f, 0f), (-1.4f, 0f), (0f, 1.4f), (0f, -1.4f) };
    // In the text's own plane units per font size: far too little to see, enough for the letters
    // to win the depth test over their copied edge.
    private const float CopyLift = 0.01f;

    /// <summary>
    /// Draws lines centred vertically on <paramref name="center"/> and aligned horizontally inside
    /// a box of <paramref name="boxWidth"/>, in raylib screen coordinates (y down).
    /// </summary>
    public static void DrawScreen(GlyphShader shader, Font font, List<string> lines, Vector2 center, float boxWidth, float fontSize, TextAlign align, Color color, Edge edge = default)
    {
        shader.Use();
        if (edge.Shown && !FitsAtlas(font, fontSize, edge))
        {
            float step = edge.Reach * CopyStepShare;
            foreach (var (dx, dy) in CopySteps)
                DrawScreenLines(font, lines, center + new Vector2(dx * step, dy * step), boxWidth, fontSize, align, edge.Color, Edge.None);
            edge = Edge.None;
        }
        DrawScreenLines(font, lines, center, boxWidth, fontSize, align, color, edge);
    }

    private static void DrawScreenLines(Font font, List<string> lines, Vector2 center, float boxWidth, float fontSize, TextAlign align, Color color, Edge edge)
    {
        float lineHeight = LineHeight(fontSize);
        float top = center.Y - lineHeight * lines.Count / 2f + (lineHeight - fontSize) / 2f;
        for (int i = 0; i < lines.Count; i++)
        {
            float width = FontLibrary.Measure(font, lines[i], fontSize).X;
            float x = AlignedLeft(center.X, boxWidth, width, align);
            DrawLine(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), 0f, fontSize, color, edge, screen: true);
        }
    }

    /// <summary>Draws one line from its top left corner, in raylib screen coordinates (y down).</summary>
    public static void DrawScreenLine(GlyphShader shader, Font font, string line, Vector2 topLeft, float fontSize, Color color)
    {
        shader.Use();
        DrawLine(font, line, topLeft, 0f, fontSize, color, Edge.None, screen: true);
    }

    /// <summary>Draws the lines centred on the origin of the local XY plane (y up) of the current rlgl matrix.</summary>
    public static void DrawPlane(GlyphShader shader, Font font, List<string> lines, float fontSize, TextAlign align, Color color, Edge edge = default)
    {
        shader.Use();
        if (edge.Shown && !FitsAtlas(font, fontSize, edge))
        {
            float step = edge.Reach * CopyStepShare;
            foreach (var (dx, dy) in CopySteps)
                DrawPlaneLines(font, lines, fontSize, align, edge.Color, Edge.None, new Vector3(dx * step, dy * step, 0f));
            DrawPlaneLines(font, lines, fontSize, align, color, Edge.None, new Vector3(0f, 0f, -CopyLift * fontSize));
            return;
        }
        DrawPlaneLines(font, lines, fontSize, align, color, edge, Vector3.Zero);
    }

    /// <summary>
    /// A see-through edge (a label fading out) as dense as eight copies of the letters laid over
    /// one another, as the copies draw it: it stays dark round the fading letters until the last.
    /// </summary>
    internal static byte Layered(byte alpha)
    {
        float clear = 1f - alpha / 255f;
        float clear2 = clear * clear, clear4 = clear2 * clear2;
        return (byte)MathF.Round(255f * (1f - clear4 * clear4));
    }

    /// <summary>Whether the atlas's field holds an edge this wide at this size (and the batch can carry it).</summary>
    private static bool FitsAtlas(Font font, float fontSize, Edge edge) =>
        edge.Reach * font.BaseSize / fontSize <= GlyphEdgeField.MaxReach && RenderBatchRing.IsActive;

    /// <summary>The lines in the local XY plane; <paramref name="shift"/> moves them within it (x, y) and off it (z).</summary>
    private static void DrawPlaneLines(Font font, List<string> lines, float fontSize, TextAlign align, Color color, Edge edge, Vector3 shift)
    {
        float lineHeight = LineHeight(fontSize);
        float top = lineHeight * lines.Count / 2f - (lineHeight - fontSize) / 2f;
        for (int i = 0; i < lines.Count; i++)
        {
            float width = FontLibrary.Measure(font, lines[i], fontSize).X;
            float x = AlignedLeft(0f, 0f, width, align);
            DrawLine(font, lines[i], new Vector2(x + shift.X, top - i * lineHeight + shift.Y), shift.Z, fontSize, color, edge, screen: false);
        }
    }

    private static float AlignedLeft(float centerX, float boxWidth, float width, TextAlign align) => align switch
    {
        TextAlign.Left => centerX - boxWidth / 2f,
        TextAlign.Right => centerX + boxWidth / 2f - width,
        _ => centerX - width / 2f,
    };

    /// <summary>
    /// One quad a glyph, placed as raylib's DrawTextEx places them: on the screen (y down, at
    /// rlgl's 2D depth) or in the plane (y up, at <paramref name="z"/>).
    /// </summary>
    private static unsafe void DrawLine(Font font, string line, Vector2 topLeft, float z, float fontSize, Color color, Edge edge, bool screen)
    {
        float scale = fontSize / font.BaseSize;
        float spacing = fontSize * FontLibrary.SpacingRatio;
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float down = screen ? 1f : -1f;
        float penX = topLeft.X;
        Rlgl.CheckRenderBatchLimit(4 * line.Length);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(QuadsMode);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        int quads = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int index = Raylib.GetGlyphIndex(font, rune.Value);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float x0 = penX + (glyph.OffsetX - pad) * scale;
                float y0 = topLeft.Y + down * (glyph.OffsetY - pad) * scale;
                float w = (rec.Width + 2 * pad) * scale, h = down * (rec.Height + 2 * pad) * scale;
                float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                if (screen)
                {
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y0 + h);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x0 + w, y0 + h);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x0 + w, y0);
                }
                else
                {
                    Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, y0, z);
                    Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, y0 + h, z);
                    Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x0 + w, y0 + h, z);
                    Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x0 + w, y0, z);
                }
                quads++;
            }
            penX += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
        Rlgl.End();
        if (edge.Shown)
            RenderBatchRing.SetLastNormals(4 * quads, GlyphShader.EdgeNormal(edge.Color with { A = Layered(edge.Color.A) }, edge.Reach / scale));
        Rlgl.SetTexture(0);
    }
}
