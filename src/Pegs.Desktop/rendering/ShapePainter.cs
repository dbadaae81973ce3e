using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Sends flat shapes to rlgl's batch, on the screen or in a plane of the current matrix. A whole
/// shape goes as one quad under the <see cref="GlyphShader"/>, which cuts its corners, in the
/// same batch as the letters drawn round it; a part-filled one goes as triangles.
/// </summary>
internal sealed class ShapePainter
{
    private const int TrianglesMode = 0x0004;
    private const int QuadsMode = 0x0007;

    private readonly List<Vector2> _triangles = new();
    private readonly FontLibrary _fonts;

    public ShapePainter(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Screen-space shape; <paramref name="rect"/> in pixels with the origin at the bottom left.</summary>
    public void DrawScreen(RectF rect, UIShape shape, float roundness, FillMethod fill, float amount, Color color, int screenHeight)
    {
        if (TryQuad(rect, shape, roundness, amount, color, screenHeight, is3D: false)) return;
        Build(rect, shape, roundness, fill, amount);
        Emit(color, screenHeight, is3D: false);
    }

    /// <summary>A shape in the y-up plane z = 0 of the current rlgl matrix.</summary>
    public void DrawPlane(RectF rect, UIShape shape, float roundness, FillMethod fill, float amount, Color color)
    {
        if (TryQuad(rect, shape, roundness, amount, color, 0, is3D: true)) return;
        Build(rect, shape, roundness, fill, amount);
        Emit(color, 0, is3D: true);
    }

    /// <summary>An outline of <paramref name="thickness"/> pixels around a screen rectangle.</summary>
    public void DrawScreenFrame(RectF rect, float thickness, Color color, int screenHeight)
    {
        DrawScreen(new RectF(rect.X, rect.Y + rect.Height - thickness, rect.Width, thickness), UIShape.Rectangle, 0f, FillMethod.Horizontal, 1f, color, screenHeight);
        DrawScreen(new RectF(rect.X, rect.Y, rect.Width, thickness), UIShape.Rectangle, 0f, FillMethod.Horizontal, 1f, color, screenHeight);
        DrawScreen(new RectF(rect.X, rect.Y, thickness, rect.Height), UIShape.Rectangle, 0f, FillMethod.Horizontal, 1f, color, screenHeight);
        DrawScreen(new RectF(rect.X + rect.Width - thickness, rect.Y, thickness, rect.Height), UIShape.Rectangle, 0f, FillMethod.Horizontal, 1f, color, screenHeight);
    }

    /// <summary>
    /// A whole shape as one quad. It keeps whatever texture the batch holds (the shader reads none
    /// for it), so a chip between two labels does not split their batch. Only on the game's own
    /// batch, where the quad's normal can be written as it is.
    /// </summary>
    private bool TryQuad(RectF rect, UIShape shape, float roundness, float amount, Color color, int screenHeight, bool is3D)
    {
        if (!RenderBatchRing.IsActive || !FlatShape.AsBox(rect, shape, roundness, amount, out var half, out float radius, out bool ellipse)) return false;
        _fonts.Glyphs.Use();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(QuadsMode);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        var c = rect.Center;
        Corner(c, -half.X, -half.Y, screenHeight, is3D);
        Corner(c, half.X, -half.Y, screenHeight, is3D);
        Corner(c, half.X, half.Y, screenHeight, is3D);
        Corner(c, -half.X, half.Y, screenHeight, is3D);
        Rlgl.End();
        RenderBatchRing.SetLastNormals(4, ellipse ? GlyphShader.EllipseNormal(half.X, half.Y) : GlyphShader.BoxNormal(half.X, half.Y, radius));
        return true;
    }

    private static void Corner(Vector2 center, float dx, float dy, int screenHeight, bool is3D)
    {
        Rlgl.TexCoord2f(dx, dy);
        if (is3D) Rlgl.Vertex3f(center.X + dx, center.Y + dy, 0f);
        else Rlgl.Vertex2f(center.X + dx, screenHeight - (center.Y + dy));
    }

    private void Build(RectF rect, UIShape shape, float roundness, FillMethod fill, float amount)
    {
        _triangles.Clear();
        FlatShape.Tessellate(_triangles, rect, shape, roundness, fill, amount);
    }

    /// <summary>Screen points flip to raylib's y-down pixels; plane points stay y-up at z = 0.</summary>
    private void Emit(Color color, int screenHeight, bool is3D)
    {
        if (_triangles.Count == 0) return;
        Rlgl.CheckRenderBatchLimit(_triangles.Count);
        Rlgl.SetTexture(0);
        Rlgl.Begin(TrianglesMode);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var p in _triangles)
        {
            if (is3D) Rlgl.Vertex3f(p.X, p.Y, 0f);
            else Rlgl.Vertex2f(p.X, screenHeight - p.Y);
        }
        Rlgl.End();
    }
}
