using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// The 3D pass: reads the scene graph as it is this frame and draws it through the main camera.
/// Opaque meshes first; then everything see-through (transparent meshes, world images and texts,
/// sparks) from back to front with depth writes off, because raylib does not sort.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
    private const float DefaultAmbient = 0.35f;

    private readonly MeshCache _meshes = new();
    private readonly LitShader _curvedShader = new(perVertex: false);
    private readonly LitShader _flatShader = new(perVertex: true);
    private LitShader? _inUse;
    private readonly FontLibrary _fonts;
    private readonly ShapePainter _shapes;
    private readonly FloorBackdrop _backdrop = new();
    private readonly ShadowPainter _shadows = new();
    private readonly List<(float distance, Component item, int instance)> _seeThrough = new();
    private readonly MeshInstances _instances = new();
    private readonly List<Mesh> _instanceMeshes = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<(int group, uint vao, float distance, MeshRenderer renderer, Mesh mesh)> _opaque = new();
    private readonly List<WorldImage> _images = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<ParticleBurst> _bursts = new();
    private readonly List<DirectionalLight> _lights = new();
    private Matrix4x4 _viewProjection;
    private Vector3 _eye;
    private Camera? _camera;
    private Camera3D _camera3D;
    private int _screenHeight;
    private Vector3 _lightDirection;
    private Vector3 _lightColor;
    private float _ambient;
    private bool _culling = true;
    private bool _uploaded;
    // Set while preparing: the see-through walk then writes down what it would draw instead.
    private FrameSignature? _recording;
    // What the last gathering wrote down, and whether it still holds.
    private readonly PreparedWorld _prepared = new();
    private readonly FrameSignature _keptOpaque = new();
    private readonly FrameSignature _keptSeeThrough = new();

    public WorldRenderer(FontLibrary fonts)
    {
        _fonts = fonts;
        _shapes = new ShapePainter(fonts);
    }

    /// <summary>
    /// Gathers what the world pass of this frame draws and writes it down: the camera, the light and
    /// the opaque meshes into <paramref name="opaque"/>, everything see-through into
    /// <paramref name="seeThrough"/>. <see cref="DrawOpaque"/> and <see cref="DrawSeeThrough"/> then
    /// draw it. Nothing reaches the screen here.
    /// </summary>
    public void Prepare(Scene scene, Camera camera, int screenHeight, FrameSignature opaque, FrameSignature seeThrough)
    {
        if (_prepared.Holds(scene, camera, screenHeight, SparksFlying(scene)))
        {
            // All that was gathered last time stands; only its record is written down again.
            opaque.Add(_keptOpaque);
            seeThrough.Add(_keptSeeThrough);
            _uploaded = false;
            return;
        }
        var opaqueFrom = opaque.Length;
        var seeThroughFrom = seeThrough.Length;
        Gather(scene, camera, screenHeight, opaque, seeThrough);
        opaque.CopySince(opaqueFrom, _keptOpaque);
        seeThrough.CopySince(seeThroughFrom, _keptSeeThrough);
        bool sparks = false;
        foreach (var (_, item, _) in _seeThrough) sparks |= item is ParticleBurst;
        _prepared.Gathered(scene, camera, screenHeight, sparks);
    }

    private bool SparksFlying(Scene scene)
    {
        scene.FindAll(_bursts);
        foreach (var burst in _bursts)
            if (burst.IsActiveAndEnabled && burst.IsPlaying) return true;
        return false;
    }

    private void Gather(Scene scene, Camera camera, int screenHeight, FrameSignature opaque, FrameSignature seeThrough)
    {
        _camera = camera;
        _screenHeight = screenHeight;
        var eye = camera.Transform.Position;
        _camera3D = new Camera3D
        {
            Position = RaylibSpace.Point(eye),
            Target = RaylibSpace.Point(eye + camera.Transform.Forward),
            Up = RaylibSpace.Direction(camera.Transform.Up),
            FovY = camera.fieldOfView,
            Projection = CameraProjection.Perspective,
        };
        BeginCamera();
        // raylib's matrices are column-major: the product applies the view first, then the projection.
        _viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Raylib.EndMode3D();
        _eye = _camera3D.Position;
        PrepareLight(scene);
        opaque.Add(_viewProjection);
        opaque.Add(_eye);
        opaque.Add(_lightDirection);
        opaque.Add(_lightColor);
        opaque.Add(_ambient);

        _uploaded = false;
        _seeThrough.Clear();
        scene.FindAll(_renderers);
        _backdrop.Find(_renderers, _viewProjection, _eye, _lightDirection, _lightColor, _ambient);
        _backdrop.Record(opaque);
        _opaque.Clear();
        foreach (var r in _renderers)
        {
            if (r == _backdrop.Floor) continue;
            // Fully faded out is not there at all (a see-through mesh writes no depth).
            if (!r.visible || !r.IsActiveAndEnabled || ColorConvert.IsClear(r.material.color)) continue;
            if (r.material.transparent || r.material.color.W < 1f) _seeThrough.Add((Distance(eye, r), r, -1));
            else
            {
                var mesh = PickMesh(r, camera, screenHeight);
                _opaque.Add((OpaqueGroup(r.shape), mesh.VaoId, Distance(eye, r), r, mesh));
            }
        }
        // By program (one switch), then by mesh (one draw for all its copies), then near to far,
        // so that the depth test turns away hidden pixels before they are shaded; flat shapes (the
        // floor) last: they lie under the rest.
        _opaque.Sort(OpaqueOrder);
        _instances.Clear();
        _instanceMeshes.Clear();
        foreach (var (_, _, _, r, mesh) in _opaque) AddInstance(r, mesh);
        // The opaque records come first: they and their meshes are all the opaque pass draws.
        opaque.Add(_instances.Records);
        int opaqueRecords = _instances.Records.Length;
        opaque.Add(_opaque.Count);
        foreach (var mesh in _instanceMeshes) opaque.Add((int)mesh.VaoId);
        _shadows.Prepare(scene, opaque);

        scene.FindAll(_images);
        foreach (var image in _images)
            if (image.IsActiveAndEnabled && !ColorConvert.IsClear(image.color)) _seeThrough.Add((Distance(eye, image), image, -1));
        scene.FindAll(_texts);
        foreach (var text in _texts)
            if (text.IsActiveAndEnabled && text.text.Length > 0 && !ColorConvert.IsClear(text.color)) _seeThrough.Add((Distance(eye, text), text, -1));
        scene.FindAll(_bursts);
        foreach (var burst in _bursts)
            if (burst.IsActiveAndEnabled && burst.IsPlaying) _seeThrough.Add((Distance(eye, burst), burst, -1));
        _seeThrough.Sort(FarthestFirst);
        for (int i = 0; i < _seeThrough.Count; i++)
            if (_seeThrough[i].item is MeshRenderer r)
                _seeThrough[i] = (_seeThrough[i].distance, r, AddInstance(r, PickMesh(r, camera, screenHeight)));

        Triangles = 0;
        OpaqueTriangles = 0;
        for (int i = 0; i < _instanceMeshes.Count; i++)
        {
            Triangles += _instanceMeshes[i].TriangleCount;
            if (i < _opaque.Count) OpaqueTriangles += _instanceMeshes[i].TriangleCount;
        }

        // The instance records hold every mesh's matrix and colours, as they will be uploaded; the
        // rest is written down by the very walk that draws it, run once here without drawing.
        seeThrough.Add(_instances.Records[opaqueRecords..]);
        for (int i = _opaque.Count; i < _instanceMeshes.Count; i++) seeThrough.Add((int)_instanceMeshes[i].VaoId);
        _recording = seeThrough;
        WalkSeeThrough();
        _recording = null;
    }

    /// <summary>Triangles of the meshes this frame draws, for the measurements.</summary>
    public int Triangles { get; private set; }

    /// <summary>Triangles of the opaque meshes this frame draws: what a stored copy of the opaque pass stands in for.</summary>
    public int OpaqueTriangles { get; private set; }

    /// <summary>
    /// Clears the screen (to the floor's colour where the floor fills the window, else to
    /// <paramref name="background"/>) and draws the opaque meshes <see cref="Prepare"/> gathered
    /// this frame, writing depth, then the contact shadows; <see cref="DrawSeeThrough"/> goes over
    /// them (or over a copy of them).
    /// </summary>
    public void DrawOpaque(Color background)
    {
        _backdrop.Clear(background);
        BeginCamera();
        ApplyLight();
        UploadInstances();

        // Opaque meshes overwrite what is behind them: blending off spares every fragment a read
        // of the colour buffer. A mesh fading out (alpha below 1) counts as see-through.
        RenderBatchRing.Flush();
        Rlgl.DisableColorBlend();
        for (int first = 0; first < _opaque.Count;)
        {
            var (group, vao, _, r, mesh) = _opaque[first];
            int end = first + 1;
            while (end < _opaque.Count && _opaque[end].group == group && _opaque[end].vao == vao) end++;
            DrawMeshes(r.shape, mesh, first, end - first);
            first = end;
        }
        EndMeshes();
        Rlgl.EnableColorBlend();
        _backdrop.DrawWash();
        SetCulling(false);
        _shadows.Draw();
        SetCulling(true);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws what <see cref="Prepare"/> gathered that is see-through, from back to front, over the
    /// opaque pass of this frame.
    /// </summary>
    public void DrawSeeThrough()
    {
        BeginCamera();
        ApplyLight();
        UploadInstances();
        Rlgl.DisableDepthMask();
        WalkSeeThrough();
        _fonts.Glyphs.Release();
        RenderBatchRing.Flush();
        Rlgl.EnableDepthMask();
        SetCulling(true);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The see-through items from back to front: drawn, or, while <see cref="Prepare"/> records,
    /// written down exactly as they would be drawn. One walk for both, so that what is compared
    /// from frame to frame cannot leave out something that is drawn.
    /// </summary>
    private void WalkSeeThrough()
    {
        var camera = _camera!;
        foreach (var (_, item, instance) in _seeThrough)
        {
            switch (item)
            {
                case MeshRenderer r:
                    // Its matrix and colours are in the instance records already.
                    if (_recording != null) break;
                    // Meshes draw at once, outside rlgl's batch: anything queued before must go first.
                    RenderBatchRing.Flush();
                    DrawMeshes(r.shape, _instanceMeshes[instance], instance, 1);
                    EndMeshes();
                    break;
                case WorldImage image: DrawImage(image); break;
                case WorldText text: DrawText(text, camera, _screenHeight); break;
                case ParticleBurst burst: DrawSparks(burst, camera); break;
            }
        }
    }

    /// <summary>
    /// Sends this frame's instance records once, before its first mesh: rewriting the buffer while
    /// the GL still draws from it would make a software GL wait for those draws.
    /// </summary>
    private void UploadInstances()
    {
        if (_uploaded) return;
        _instances.Upload();
        _uploaded = true;
    }

    private void BeginCamera()
    {
        // BeginMode3D builds its frustum from rlgl's clip distances: make them the engine camera's.
        Rlgl.SetClipPlanes(_camera!.nearClip, _camera.farClip);
        Raylib.BeginMode3D(_camera3D);
    }

    private static readonly Comparison<(int group, uint vao, float distance, MeshRenderer renderer, Mesh mesh)> OpaqueOrder =
        static (a, b) => a.group != b.group ? a.group.CompareTo(b.group)
            : a.vao != b.vao ? a.vao.CompareTo(b.vao)
            : a.distance.CompareTo(b.distance);

    private static readonly Comparison<(float distance, Component item, int instance)> FarthestFirst =
        static (a, b) => b.distance.CompareTo(a.distance);

    private static float Distance(Vector3 eye, Component c) => Vector3.Distance(eye, c.Transform.Position);

    private void PrepareLight(Scene scene)
    {
        scene.FindAll(_lights);
        var light = _lights.Count > 0 ? _lights[0] : null;
        if (light == null || !light.IsActiveAndEnabled)
        {
            _lightDirection = RaylibSpace.Direction(DefaultLightDirection);
            _lightColor = Vector3.One;
            _ambient = DefaultAmbient;
            return;
        }
        _lightDirection = RaylibSpace.Direction(light.Direction);
        _lightColor = new Vector3(light.color.X, light.color.Y, light.color.Z) * light.intensity;
        _ambient = light.ambient;
    }

    private void ApplyLight()
    {
        _curvedShader.SetLight(_lightDirection, _lightColor, _ambient);
        _flatShader.SetLight(_lightDirection, _lightColor, _ambient);
    }

    /// <summary>Culling changes apply at once while rlgl's batch draws later: flush first.</summary>
    private void SetCulling(bool on)
    {
        if (_culling == on) return;
        RenderBatchRing.Flush();
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _culling = on;
    }

    /// <summary>How many pixels one world unit spans at the node's depth.</summary>
    private static float PixelsPerUnit(Camera camera, Vector3 position, int screenHeight)
    {
        float depth = MathF.Max(camera.nearClip, Vector3.Transform(position, camera.WorldToView).Z);
        return screenHeight / (2f * depth * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
    }

    /// <summary>Opaque meshes go curved first, then flat-faced, then two-sided flat shapes.</summary>
    private static int OpaqueGroup(MeshShape shape) => !MeshCache.HasFlatFaces(shape) ? 0 : MeshCache.IsTwoSided(shape) ? 2 : 1;

    /// <summary>After a run of <see cref="DrawMeshes"/>: hands the GL back to rlgl.</summary>
    private void EndMeshes()
    {
        if (_inUse == null) return;
        LitShader.End();
        _inUse = null;
    }

    /// <summary>The mesh for a renderer, in the detail that fits its size on screen.</summary>
    private Mesh PickMesh(MeshRenderer r, Camera camera, int screenHeight)
    {
        float screenRadius = 0f, squash = 1f;
        if (r.shape is MeshShape.Torus or MeshShape.Cylinder or MeshShape.Sphere)
        {
            var scale = r.Transform.LossyScale;
            float unitRadius = r.shape == MeshShape.Torus ? 1f : 0.5f;
            float wide = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            float across = r.shape == MeshShape.Sphere ? MathF.Max(MathF.Abs(scale.Y), wide) : wide;
            screenRadius = unitRadius * across * PixelsPerUnit(camera, r.Transform.Position, screenHeight);
            if (wide > 0f) squash = MathF.Abs(scale.Y) / wide;
        }
        bool seeThrough = r.material.transparent || r.material.color.W < 1f;
        return seeThrough
            ? _meshes.Get(r.shape, r.tubeRatio, screenRadius, squash)
            : _meshes.Get(r.shape, r.tubeRatio, screenRadius, squash, r.tubeInsideHidden, r.endsHidden);
    }

    /// <summary>Records what the lighting shaders need to draw one renderer; returns the record's index.</summary>
    private int AddInstance(MeshRenderer r, Mesh mesh)
    {
        var model = RaylibSpace.Model(r.Transform.LocalToWorld);
        // Normals go through the inverse transpose. A mesh squashed flat (a scale of zero) has no
        // inverse: its own matrix then turns the normals well enough, as it does for a plain rotation.
        var inverse = Matrix4x4.Invert(model, out var inverted) ? inverted : Matrix4x4.Transpose(model);
        float facing = 1f;
        if (MeshCache.IsTwoSided(r.shape))
        {
            // A flat mesh is seen from one side as a whole: light the side the camera is on.
            var normal = MeshCache.FlatNormal(r.shape);
            var worldNormal = new Vector3(
                inverse.M11 * normal.X + inverse.M21 * normal.Y + inverse.M31 * normal.Z,
                inverse.M12 * normal.X + inverse.M22 * normal.Y + inverse.M32 * normal.Z,
                inverse.M13 * normal.X + inverse.M23 * normal.Y + inverse.M33 * normal.Z);
            var center = new Vector3(model.M14, model.M24, model.M34);
            if (Vector3.Dot(worldNormal, _eye - center) < 0f) facing = -1f;
        }
        _instanceMeshes.Add(mesh);
        return _instances.Add(_viewProjection * model, Matrix4x4.Transpose(inverse), r.material.color, r.material.emission, r.material.unlit, facing);
    }

    /// <summary>
    /// Draws <paramref name="count"/> copies of a mesh of <paramref name="shape"/> from instance
    /// record <paramref name="first"/> on; end a run of these with <see cref="EndMeshes"/>.
    /// </summary>
    private void DrawMeshes(MeshShape shape, Mesh mesh, int first, int count)
    {
        SetCulling(!MeshCache.IsTwoSided(shape));
        var shader = MeshCache.HasFlatFaces(shape) ? _flatShader : _curvedShader;
        if (_inUse != shader)
        {
            shader.Begin();
            _inUse = shader;
        }
        _instances.Draw(mesh, first, count);
    }

    private void DrawImage(WorldImage image)
    {
        var model = RaylibSpace.ModelFromEngineLocal(image.Transform.LocalToWorld);
        var rect = new RectF(-image.size.X / 2, -image.size.Y / 2, image.size.X, image.size.Y);
        var color = ColorConvert.ToRaylib(image.color);
        if (_recording is { } s)
        {
            s.Add(1);
            s.Add(model);
            s.Add(new Vector4(rect.X, rect.Y, rect.Width, rect.Height));
            s.Add((int)image.shape);
            s.Add((int)image.fillMethod);
            s.Add(image.fillAmount);
            s.Add(color);
            return;
        }
        // Flat things are seen from both sides. Right after a mesh the batch is empty, so switching is free.
        SetCulling(false);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(model);
        _shapes.DrawPlane(rect, image.shape, 0.3f, image.fillMethod, image.fillAmount, color);
        Rlgl.PopMatrix();
    }

    // How far the edge round a label reaches past its letters, in screen pixels.
    private const float EdgePixels = 1.96f;

    private void DrawText(WorldText text, Camera camera, int screenHeight)
    {
        float fontSize = text.characterSize / FontLibrary.CapHeightRatio;
        // Rasterise at the size the text has on screen, so small and large labels both stay sharp.
        float pixelSize = fontSize * MathF.Abs(text.Transform.LossyScale.Y) * PixelsPerUnit(camera, text.Transform.Position, screenHeight);
        var model = RaylibSpace.ModelFromEngineLocal(text.Transform.LocalToWorld);
        bool outlined = !ColorConvert.IsClear(text.outlineColor) && pixelSize > 0f;
        var color = ColorConvert.ToRaylib(text.color);
        var outline = ColorConvert.ToRaylib(text.outlineColor);
        if (_recording is { } s)
        {
            s.Add(2);
            s.Add(model);
            s.Add(text.text);
            s.Add(fontSize);
            s.Add(pixelSize);
            s.Add(text.bold);
            s.Add((int)text.alignment);
            s.Add(color);
            s.Add(outlined);
            if (outlined) s.Add(outline);
            return;
        }
        SetCulling(false);
        var font = _fonts.Get(pixelSize, text.bold);
        var lines = TextPainter.Wrap(font, text.text, fontSize, 0f);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(model);
        var edge = outlined ? new TextPainter.Edge(outline, EdgePixels * fontSize / pixelSize) : TextPainter.Edge.None;
        TextPainter.DrawPlane(_fonts.Glyphs, font, lines, fontSize, text.alignment, color, edge);
        Rlgl.PopMatrix();
    }

    private void DrawSparks(ParticleBurst burst, Camera camera)
    {
        var right = RaylibSpace.Direction(camera.Transform.Right);
        var up = RaylibSpace.Direction(camera.Transform.Up);
        float half = burst.size / 2f;
        var baseColor = ColorConvert.ToRaylib(burst.color);
        var s = _recording;
        if (s != null)
        {
            s.Add(3);
            s.Add(right);
            s.Add(up);
            s.Add(half);
            s.Add(baseColor);
            s.Add(burst.Particles.Count);
        }
        else
        {
            SetCulling(false);
            Rlgl.CheckRenderBatchLimit(4 * burst.Particles.Count);
            Rlgl.SetTexture(0);
            Rlgl.Begin(0x0007);
        }
        for (int i = 0; i < burst.Particles.Count; i++)
        {
            var p = burst.Particles[i];
            var c = RaylibSpace.Point(p.position);
            byte alpha = (byte)MathF.Round(burst.Alpha(p) * 255f);
            if (s != null)
            {
                s.Add(c);
                s.Add(alpha);
                continue;
            }
            Rlgl.Color4ub(baseColor.R, baseColor.G, baseColor.B, alpha);
            var a = c + (-right - up) * half;
            var b = c + (right - up) * half;
            var d = c + (right + up) * half;
            var e = c + (-right + up) * half;
            Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.Vertex3f(b.X, b.Y, b.Z);
            Rlgl.Vertex3f(d.X, d.Y, d.Z);
            Rlgl.Vertex3f(e.X, e.Y, e.Z);
        }
        if (s == null) Rlgl.End();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _instances.Dispose();
        _curvedShader.Dispose();
        _flatShader.Dispose();
        _shadows.Dispose();
    }
}
