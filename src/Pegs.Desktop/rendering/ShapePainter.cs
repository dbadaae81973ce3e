using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>Sends flat-shape triangles to rlgl's batch, on the screen or in a plane of the current matrix.</summary>
internal sealed class ShapePainter
{
    private const int TrianglesMode = 0x0004;

    private readonly List<Vector2> _triangles = new();

    /// <summary>Screen-space shape; <paramref name="rect"/> in pixels with the origin at the bottom left.</summary>
    public void DrawScreen(RectF rect, UIShape shape, float roundness, FillMethod fill, float amount, Color color, int screenHeight)
    {
        Build(rect, shape, roundness, fill, amount);
        Emit(color, screenHeight, is3D: false);
    }

    /// <summary>A shape in the y-up plane z = 0 of the current rlgl matrix.</summary>
    public void DrawPlane(RectF rect, UIShape shape, float roundness, FillMethod fill, float amount, Color color)
    {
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
