using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// The floor as the frame's backdrop. A flat, opaque plane that fills the whole window, with
/// nothing under it, comes out as one colour all over (one normal, one directional light), so the
/// screen is cleared to that colour instead of the plane being drawn: on a software GL the plane
/// costs a pass over every pixel left uncovered, the clear next to nothing. Its
/// <see cref="FloorWash"/> then shades the window's top and bottom bands with two gradients, drawn
/// without blending after the opaque meshes, at the far end of the depth range with the depth test
/// on: only the pixels still showing the clear take the wash, those under a ring are turned away
/// before they are shaded, and the picture is the one the wash under the meshes gave.
/// </summary>
internal sealed class FloorBackdrop
{
    private static readonly Vector4[] Corners = { new(-1, -1, 0, 0), new(1, -1, 0, 0), new(1, 1, 0, 0), new(-1, 1, 0, 0) };

    private const float Depth = 1f;
    private Color _color;
    private Color _far, _near;
    private float _farReach, _nearReach;

    /// <summary>The plane this frame clears to instead of drawing, or null when it is drawn as a mesh.</summary>
    public MeshRenderer? Floor { get; private set; }

    /// <summary>
    /// Looks among this frame's opaque <paramref name="renderers"/> for a plane that fills the
    /// view and has nothing under it (every other renderer's centre on the camera's side of it),
    /// and works out the colour the lighting program would give it.
    /// </summary>
    public void Find(List<MeshRenderer> renderers, Matrix4x4 viewProjection, Vector3 eye, Vector3 lightDirection, Vector3 lightColor, float ambient)
    {
        Floor = null;
        if (!Matrix4x4.Invert(viewProjection, out var unproject)) return;
        foreach (var r in renderers)
        {
            if (r.shape != MeshShape.Plane || r.material.transparent || r.material.color.W < 1f) continue;
            var model = RaylibSpace.Model(r.Transform.LocalToWorld);
            if (!Matrix4x4.Invert(model, out var toLocal) || !FillsView(unproject, toLocal)) continue;
            // The plane's normal in the world, towards the camera, as the lighting program turns it.
            var normal = Vector3.Normalize(new Vector3(toLocal.M21, toLocal.M22, toLocal.M23));
            var center = new Vector3(model.M14, model.M24, model.M34);
            if (Vector3.Dot(normal, eye - center) < 0f) normal = -normal;
            if (SomethingUnder(renderers, r, center, normal)) continue;
            Floor = r;
            _color = Lit(r.material, normal, lightDirection, lightColor, ambient, out var lit);
            var wash = r.Node.GetComponent<FloorWash>();
            bool washed = wash != null && wash.IsActiveAndEnabled;
            _farReach = washed ? Math.Clamp(wash!.farReach, 0f, 1f) : 0f;
            _nearReach = washed ? Math.Clamp(wash!.nearReach, 0f, 1f) : 0f;
            _far = washed ? ColorConvert.ToRaylib((lit * wash!.farTint) with { W = 1f }) : _color;
            _near = washed ? ColorConvert.ToRaylib((lit * wash!.nearTint) with { W = 1f }) : _color;
            return;
        }
    }

    /// <summary>Writes down what <see cref="Draw"/> puts on the screen.</summary>
    public void Record(FrameSignature signature)
    {
        signature.Add(Floor != null);
        if (Floor == null) return;
        signature.Add(_color);
        signature.Add(_far);
        signature.Add(_farReach);
        signature.Add(_near);
        signature.Add(_nearReach);
    }

    /// <summary>Clears the screen to the floor's colour, or to <paramref name="background"/> when the floor is drawn as a mesh.</summary>
    public void Clear(Color background) => Raylib.ClearBackground(Floor == null ? background : _color);

    /// <summary>
    /// Shades the floor's bands where the clear still shows: call it inside the 3D pass, after the
    /// opaque meshes (with the depth test on) and before anything drawn over the floor by blending.
    /// </summary>
    public void DrawWash()
    {
        if (Floor == null || (_farReach <= 0f && _nearReach <= 0f)) return;
        int h = Raylib.GetScreenHeight();
        int far = (int)MathF.Ceiling(h * _farReach), near = (int)MathF.Ceiling(h * _nearReach);
        if (far <= 0 && near <= 0) return;
        RenderBatchRing.Flush();
        // Opaque colours over an opaque clear: blending would only read back what it overwrites.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        // Drawn straight in clip space at depth 1, the clear's own depth: the depth test (less or
        // equal) passes exactly where no mesh was drawn.
        // (rlgl's own matrix stack would only add a transform of the vertices under the camera's.)
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetTexture(0);
        Rlgl.CheckRenderBatchLimit(8);
        Rlgl.Begin(0x0007);
        if (far > 0) Band(1f, 1f - 2f * far / h, _far, _color);
        if (near > 0) Band(-1f + 2f * near / h, -1f, _color, _near);
        Rlgl.End();
        RenderBatchRing.Flush();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A band across the window from clip height <paramref name="top"/> to <paramref name="bottom"/>, its colour running from one to the other.</summary>
    private static void Band(float top, float bottom, Color atTop, Color atBottom)
    {
        // Counter-clockwise as seen, so that back-face culling keeps it.
        Rlgl.Color4ub(atBottom.R, atBottom.G, atBottom.B, atBottom.A);
        Rlgl.Vertex3f(-1f, bottom, Depth);
        Rlgl.Vertex3f(1f, bottom, Depth);
        Rlgl.Color4ub(atTop.R, atTop.G, atTop.B, atTop.A);
        Rlgl.Vertex3f(1f, top, Depth);
        Rlgl.Vertex3f(-1f, top, Depth);
    }

    /// <summary>Whether every corner of the view, from the near to the far plane, meets the plane inside its square.</summary>
    private static bool FillsView(Matrix4x4 unproject, Matrix4x4 toLocal)
    {
        foreach (var corner in Corners)
        {
            var a = Local(unproject, toLocal, corner with { Z = -1f, W = 1f });
            var b = Local(unproject, toLocal, corner with { Z = 1f, W = 1f });
            if (MathF.Sign(a.Y) == MathF.Sign(b.Y)) return false;
            var hit = a + (b - a) * (a.Y / (a.Y - b.Y));
            if (MathF.Abs(hit.X) > 0.5f || MathF.Abs(hit.Z) > 0.5f) return false;
        }
        return true;
    }

    /// <summary>A point given in clip space, in the plane's own space (raylib's matrices act on column vectors).</summary>
    private static Vector3 Local(Matrix4x4 unproject, Matrix4x4 toLocal, Vector4 clip)
    {
        var world = Vector4.Transform(clip, Matrix4x4.Transpose(unproject));
        var p = Vector4.Transform(new Vector4(world.X / world.W, world.Y / world.W, world.Z / world.W, 1f), Matrix4x4.Transpose(toLocal));
        return new Vector3(p.X, p.Y, p.Z);
    }

    /// <summary>A renderer whose centre lies beyond the plane would be hidden by it, and shown by a clear.</summary>
    private static bool SomethingUnder(List<MeshRenderer> renderers, MeshRenderer floor, Vector3 center, Vector3 normal)
    {
        foreach (var r in renderers)
            if (r != floor && r.visible && r.IsActiveAndEnabled && Vector3.Dot(RaylibSpace.Point(r.Transform.Position) - center, normal) < 0f) return true;
        return false;
    }

    /// <summary>The colour the per-vertex lighting program gives a flat face; <paramref name="lit"/> is it before rounding.</summary>
    private static Color Lit(Pegs.Engine.Material m, Vector3 normal, Vector3 lightDirection, Vector3 lightColor, float ambient, out Vector4 lit)
    {
        var c = new Vector3(m.color.X, m.color.Y, m.color.Z);
        float diffuse = MathF.Max(Vector3.Dot(normal, -Vector3.Normalize(lightDirection)), 0f);
        var rgb = m.unlit ? c : c * (new Vector3(ambient) + diffuse * lightColor);
        rgb = Vector3.Min(rgb + new Vector3(m.emission.X, m.emission.Y, m.emission.Z), Vector3.One);
        lit = new Vector4(rgb, 1f);
        return ColorConvert.ToRaylib(lit);
    }
}
