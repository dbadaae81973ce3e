using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Core;

/// <summary>
/// Keeps the ring the player holds up wholly in the window and clear of the score strip along its
/// top: held over the discard peg at the right edge, or dragged up past the pegs, the lifted ring
/// would otherwise be cut off by the window's edge or slide under the strip. Only where the ring
/// is drawn moves; the peg it will land on still follows the finger.
/// </summary>
public static class HeldRingFrame
{
    /// <summary>The score strip's height in canvas units: the level bar, the score and "Restart".</summary>
    public const float ScoreStripUnits = 400f;
    /// <summary>Air kept between the ring and the window's edge, in pixels.</summary>
    private const float EdgeAir = 4f;
    // A shift found at the ring's depth is off a little where perspective bends it: a second pass mends that.
    private const int Passes = 2;

    /// <summary>
    /// <paramref name="centre"/> moved along the ground just enough that a ring of outer radius
    /// <paramref name="radius"/> and half height <paramref name="halfHeight"/> around it is inside the window.
    /// </summary>
    public static Vector3 KeepInView(Camera camera, ScreenInfo screen, Vector3 centre, float radius, float halfHeight)
    {
        float width = screen.Width, height = screen.Height;
        float top = height - ScoreStripUnits * height / Canvas.ReferenceHeight;
        for (int pass = 0; pass < Passes; pass++)
        {
            var (min, max) = ScreenBounds(camera, centre, radius, halfHeight);
            if (min.X == float.MaxValue) return centre;
            float dx = 0f, dy = 0f;
            if (max.X - min.X < width - 2 * EdgeAir)
            {
                if (max.X > width - EdgeAir) dx = width - EdgeAir - max.X;
                else if (min.X < EdgeAir) dx = EdgeAir - min.X;
            }
            if (max.Y - min.Y < top - 2 * EdgeAir)
            {
                if (max.Y > top - EdgeAir) dy = top - EdgeAir - max.Y;
                else if (min.Y < EdgeAir) dy = EdgeAir - min.Y;
            }
            if (dx == 0f && dy == 0f) return centre;
            var here = camera.WorldToScreenPoint(centre);
            float alongX = camera.WorldToScreenPoint(centre + Vector3.UnitX).X - here.X;
            float alongZ = camera.WorldToScreenPoint(centre + Vector3.UnitZ).Y - here.Y;
            if (MathF.Abs(alongX) > 1e-3f) centre.X += dx / alongX;
            if (MathF.Abs(alongZ) > 1e-3f) centre.Z += dy / alongZ;
        }
        return centre;
    }

    private static (Vector2 min, Vector2 max) ScreenBounds(Camera camera, Vector3 centre, float radius, float halfHeight)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var rim = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            foreach (float y in (ReadOnlySpan<float>)[-halfHeight, halfHeight])
            {
                var p = camera.WorldToScreenPoint(centre + rim + new Vector3(0f, y, 0f));
                // Behind the camera: no picture to keep in the window.
                if (p.Z <= 0f) continue;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return (min, max);
    }
}
