using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Draws the scene's <see cref="ContactShadow"/>s: each a disc of a few rings of vertex-coloured
/// triangles, black with its alpha falling from the middle to the rim, a hair above the ground so
/// that it wins the depth test against the floor and loses it to anything standing in front.
/// Drawn at the end of the opaque pass, with depth writes off, so the stored copy of that pass
/// holds the shadows too. A software GL pays per triangle: two dozen segments round keep a disc
/// of a few hundred pixels round to the eye at a hundred triangles or so.
/// </summary>
internal sealed class ShadowPainter
{
    private const int Segments = 24;
    private const float Lift = 0.003f;
    // The falloff, as (share of the radius, share of the darkness): a soft core fading to nothing.
    private static readonly (float at, float dark)[] Profile = { (0f, 1f), (0.45f, 0.8f), (0.75f, 0.35f), (1f, 0f) };
    private static readonly Vector2[] Around = MakeAround();

    private readonly List<ContactShadow> _found = new();
    private readonly List<ContactShadow> _shadows = new();

    /// <summary>Gathers the shadows that show this frame and writes them down.</summary>
    public void Prepare(Scene scene, FrameSignature signature)
    {
        scene.FindAll(_found);
        _shadows.Clear();
        foreach (var s in _found)
            if (s.IsActiveAndEnabled && s.radius > 0f && s.darkness > 0f) _shadows.Add(s);
        signature.Add(_shadows.Count);
        foreach (var s in _shadows)
        {
            signature.Add(s.Transform.Position);
            signature.Add(s.radius);
            signature.Add(s.darkness);
        }
    }

    /// <summary>Draws the gathered shadows inside the 3D pass, depth test on and culling off.</summary>
    public void Draw()
    {
        if (_shadows.Count == 0) return;
        RenderBatchRing.Flush();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(0);
        foreach (var s in _shadows)
        {
            Rlgl.CheckRenderBatchLimit(3 * Segments * (2 * Profile.Length - 3));
            Rlgl.Begin(0x0004);
            var c = RaylibSpace.Point(s.Transform.Position) + new Vector3(0f, Lift, 0f);
            byte darkness = ColorConvert.ToByte(s.darkness);
            for (int band = 0; band + 1 < Profile.Length; band++)
            {
                var (r0, d0) = Profile[band];
                var (r1, d1) = Profile[band + 1];
                byte a0 = (byte)MathF.Round(darkness * d0), a1 = (byte)MathF.Round(darkness * d1);
                for (int i = 0; i < Segments; i++)
                {
                    var u = Around[i] * s.radius;
                    var v = Around[i + 1] * s.radius;
                    if (band == 0)
                    {
                        Vertex(c, Vector2.Zero, a0);
                        Vertex(c, u * r1, a1);
                        Vertex(c, v * r1, a1);
                        continue;
                    }
                    Vertex(c, u * r0, a0);
                    Vertex(c, u * r1, a1);
                    Vertex(c, v * r1, a1);
                    Vertex(c, u * r0, a0);
                    Vertex(c, v * r1, a1);
                    Vertex(c, v * r0, a0);
                }
            }
            Rlgl.End();
        }
        RenderBatchRing.Flush();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 center, Vector2 offset, byte alpha)
    {
        Rlgl.Color4ub(0, 0, 0, alpha);
        Rlgl.Vertex3f(center.X + offset.X, center.Y, center.Z + offset.Y);
    }

    private static Vector2[] MakeAround()
    {
        var around = new Vector2[Segments + 1];
        for (int i = 0; i <= Segments; i++)
        {
            float a = MathF.Tau * i / Segments;
            around[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return around;
    }
}
