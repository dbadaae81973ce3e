using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Draws the scene's <see cref="ContactShadow"/>s: each one quad of a small baked disc, black with
/// its alpha falling from the middle to the rim, a hair above the ground so that it wins the depth
/// test against the floor and loses it to anything standing in front. Drawn at the end of the
/// opaque pass, with depth writes off, so the stored copy of that pass holds the shadows too. A
/// software GL pays per triangle, and a soft disc cut into rings of triangles is a hundred thin
/// ones: the falloff lives in the texture instead, all shadows in one draw of two triangles each.
/// </summary>
internal sealed class ShadowPainter : IDisposable
{
    private const float Lift = 0.003f;
    // The falloff, as (share of the radius, share of the darkness): a soft core fading to nothing.
    private static readonly (float at, float dark)[] Profile = { (0f, 1f), (0.45f, 0.8f), (0.75f, 0.35f), (1f, 0f) };
    // Texels across the disc: the falloff bends only twice, and bilinear sampling follows it
    // within a step of alpha even where a shadow spans a few hundred pixels.
    internal const int DiscSize = 64;

    private Texture2D _disc;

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
        if (_disc.Id == 0) _disc = MakeDisc();
        RenderBatchRing.Flush();
        Rlgl.DisableDepthMask();
        Rlgl.CheckRenderBatchLimit(4 * _shadows.Count);
        Rlgl.SetTexture(_disc.Id);
        Rlgl.Begin(0x0007);
        foreach (var s in _shadows)
        {
            var c = RaylibSpace.Point(s.Transform.Position) + new Vector3(0f, Lift, 0f);
            float r = s.radius;
            Rlgl.Color4ub(0, 0, 0, ColorConvert.ToByte(s.darkness));
            Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(c.X - r, c.Y, c.Z - r);
            Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(c.X - r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X + r, c.Y, c.Z + r);
            Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X + r, c.Y, c.Z - r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        RenderBatchRing.Flush();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The share of a shadow's darkness at <paramref name="distance"/> radii from its middle.</summary>
    internal static float Falloff(float distance)
    {
        if (distance >= 1f) return 0f;
        for (int i = 1; i < Profile.Length; i++)
        {
            var (r1, d1) = Profile[i];
            if (distance > r1) continue;
            var (r0, d0) = Profile[i - 1];
            return d0 + (d1 - d0) * (distance - r0) / (r1 - r0);
        }
        return 0f;
    }

    /// <summary>The disc's alpha, texel by texel, each read at its centre; white, so the vertex colour gives the shade.</summary>
    internal static byte[] DiscTexels()
    {
        var texels = new byte[2 * DiscSize * DiscSize];
        for (int y = 0; y < DiscSize; y++)
            for (int x = 0; x < DiscSize; x++)
            {
                float dx = (x + 0.5f) / DiscSize * 2f - 1f, dy = (y + 0.5f) / DiscSize * 2f - 1f;
                int i = 2 * (y * DiscSize + x);
                texels[i] = 255;
                texels[i + 1] = (byte)MathF.Round(255f * Falloff(MathF.Sqrt(dx * dx + dy * dy)));
            }
        return texels;
    }

    private static unsafe Texture2D MakeDisc()
    {
        var texels = DiscTexels();
        uint id;
        fixed (byte* p = texels) id = Rlgl.LoadTexture(p, DiscSize, DiscSize, PixelFormat.UncompressedGrayAlpha, 1);
        var disc = new Texture2D { Id = id, Width = DiscSize, Height = DiscSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(disc, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(disc, TextureWrap.Clamp);
        return disc;
    }

    public void Dispose()
    {
        if (_disc.Id != 0) Raylib.UnloadTexture(_disc);
        _disc = default;
    }
}
