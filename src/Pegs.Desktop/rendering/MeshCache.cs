using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// GPU meshes for the engine's primitives, made once per shape (and per tube ratio for tori) and
/// kept for the run. Meshes are built in raylib's local space; every shape here is symmetric under
/// z → -z except the quad, which is built facing +z so that it faces -z in our world.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    // Detail follows from how far a chord may fall inside the true curve on screen, in pixels: the
    // sagitta of n segments round a radius of r pixels is r·(1 − cos(π/n)). An outline (the ring
    // round, a cylinder's side) must stay within a fraction of a pixel to read as round; the
    // tube of a torus is seen mostly through its shading and, on a stack, is overlapped by the
    // rings above and below, so it may stray further. A software GL pays for every triangle.
    private const float OutlineError = 0.6f;
    // Each segment round a torus costs two triangles for every segment across its tube, so a fat
    // tube (a ring's body, its inner rim: 8 or more across) pays several times what a thin one
    // (the band girding the body: 6 across, a third of them left out) pays for the same outline.
    // The fat ones may fall a little further inside their round: the body's widest edge lies
    // under the band, which keeps the finer outline where the ring meets the floor. At 0.8 px a
    // full board draws 7-8 % fewer triangles with about one pixel in 600 changed; a whole pixel
    // would save twice that but change one in 330, too many for the look.
    private const float FatTubeOutlineError = 0.8f;
    private const float FatTube = 0.2f;
    // Under this many segments round (a ring some 10 px across) a fat tube keeps the finer outline:
    // coarser still, a tiny ring's body would no longer hold the band's buried half inside it.
    private const int FatTubeCoarseFrom = 12;
    private const float TubeError = 2f;
    private const int MinSegments = 6;
    private const int MaxRingSegments = 160;
    private const int MaxTubeSegments = 48;
    // Counts are rounded up to these steps so that rings of nearly one size share one mesh (one
    // instanced draw): rounding up only ever lowers the error.
    private const int RingStep = 4;
    private const int TubeStep = 2;
    public const float TubeRatioStep = 1000f;

    // What a mesh leaves out: for a torus 1 when the inner side of its tube is open, for a cylinder its hidden ends.
    private readonly Dictionary<(MeshShape shape, int tube, int around, int across, int leftOut), Mesh> _meshes = new();

    /// <summary>
    /// The mesh for a shape, in the detail that its size on screen needs: <paramref name="screenRadius"/>
    /// is its outer radius in pixels, <paramref name="squash"/> how much taller than wide its
    /// cross-section is drawn (a torus squashed flat has a flatter tube). A torus whose
    /// <paramref name="insideHidden"/> is set is built without the inner side of its tube, a
    /// cylinder without the ends in <paramref name="endsHidden"/>.
    /// </summary>
    public Mesh Get(MeshShape shape, float tubeRatio, float screenRadius, float squash = 1f, bool insideHidden = false, CylinderEnds endsHidden = CylinderEnds.None)
    {
        var (tube, around, across) = Detail(shape, tubeRatio, screenRadius, squash);
        bool open = shape == MeshShape.Torus && insideHidden;
        var ends = shape == MeshShape.Cylinder ? endsHidden : CylinderEnds.None;
        var key = (shape, tube, around, across, open ? 1 : (int)ends);
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        mesh = shape switch
        {
            MeshShape.Torus => MakeTorus(tube / TubeRatioStep, around, across, open),
            MeshShape.Cylinder => MakeCylinder(around, ends),
            MeshShape.Box => Raylib.GenMeshCube(1f, 1f, 1f),
            MeshShape.Sphere => Raylib.GenMeshSphere(0.5f, across, around),
            MeshShape.Plane => MakeFlat(new Vector3(1, 0, 0), new Vector3(0, 0, 1), FlatNormal(MeshShape.Plane)),
            MeshShape.Quad => MakeFlat(new Vector3(1, 0, 0), new Vector3(0, 1, 0), FlatNormal(MeshShape.Quad)),
            _ => Raylib.GenMeshCube(1f, 1f, 1f),
        };
        DropCpuArrays(ref mesh);
        _meshes[key] = mesh;
        return mesh;
    }

    /// <summary>
    /// The detail <see cref="Get"/> builds a shape in: the tube ratio in thousandths (tori), the
    /// segments round the shape and across its tube (tori) or from pole to pole (spheres).
    /// </summary>
    public static (int tube, int around, int across) Detail(MeshShape shape, float tubeRatio, float screenRadius, float squash = 1f)
    {
        int tube = 0, around = 0, across = 0;
        switch (shape)
        {
            case MeshShape.Torus:
                tube = (int)MathF.Round(Math.Clamp(tubeRatio, 0.01f, 0.99f) * TubeRatioStep);
                around = Segments(screenRadius, OutlineError, RingStep, MaxRingSegments);
                if (tubeRatio >= FatTube)
                    around = Math.Max(Segments(screenRadius, FatTubeOutlineError, RingStep, MaxRingSegments), Math.Min(around, FatTubeCoarseFrom));
                float tubePixels = tube / TubeRatioStep * screenRadius * MathF.Max(1f, squash);
                across = Segments(tubePixels, TubeError, TubeStep, MaxTubeSegments);
                break;
            case MeshShape.Cylinder:
                around = Segments(screenRadius, OutlineError, RingStep, MaxRingSegments);
                break;
            case MeshShape.Sphere:
                around = Segments(screenRadius, OutlineError, RingStep, MaxRingSegments);
                across = Math.Max(MinSegments / 2, around / 2);
                break;
        }
        return (tube, around, across);
    }

    /// <summary>
    /// The fewest segments round a circle of <paramref name="radiusPixels"/> whose chords stay within
    /// <paramref name="error"/> pixels of it, rounded up to a multiple of <paramref name="step"/>.
    /// </summary>
    public static int Segments(float radiusPixels, float error, int step, int max)
    {
        int n = MinSegments;
        if (radiusPixels > error)
        {
            double half = Math.Acos(1.0 - error / radiusPixels);
            n = Math.Max(n, (int)Math.Ceiling(Math.PI / half));
        }
        n = (n + step - 1) / step * step;
        return Math.Min(n, max);
    }

    /// <summary>Flat shapes are seen from both sides.</summary>
    public static bool IsTwoSided(MeshShape shape) => shape is MeshShape.Plane or MeshShape.Quad;

    /// <summary>Shapes made of flat faces, each with one normal all over it.</summary>
    public static bool HasFlatFaces(MeshShape shape) => shape is MeshShape.Plane or MeshShape.Quad or MeshShape.Box;

    /// <summary>The normal, in raylib's local space, that a flat shape's front faces along.</summary>
    public static Vector3 FlatNormal(MeshShape shape) => shape == MeshShape.Quad ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>A torus lying flat in XZ: outer radius 1, tube radius <paramref name="tubeRatio"/>.</summary>
    private static Mesh MakeTorus(float tubeRatio, int ringSegments, int tubeSegments, bool open)
    {
        var (positions, normals, indices) = Torus(tubeRatio, ringSegments, tubeSegments, open);
        return Upload(positions, normals, indices);
    }

    /// <summary>
    /// The torus's vertices and triangles. An <paramref name="open"/> one leaves out the segments of
    /// the tube lying wholly on its inner side (see <see cref="OnInnerSide"/>); the rest are the closed torus's
    /// own, vertex for vertex, so what is drawn of it is the same pixels.
    /// </summary>
    private static (Vector3[] positions, Vector3[] normals, List<int> indices) Torus(float tubeRatio, int ringSegments, int tubeSegments, bool open)
    {
        float tube = tubeRatio;
        float ring = 1f - tubeRatio;
        int cols = ringSegments + 1, rows = tubeSegments + 1;
        var positions = new Vector3[cols * rows];
        var normals = new Vector3[cols * rows];
        for (int i = 0; i < cols; i++)
        {
            float u = MathF.Tau * i / ringSegments;
            var radial = new Vector3(MathF.Cos(u), 0f, MathF.Sin(u));
            for (int j = 0; j < rows; j++)
            {
                float v = MathF.Tau * j / tubeSegments;
                var n = radial * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                positions[i * rows + j] = radial * ring + n * tube;
                normals[i * rows + j] = n;
            }
        }
        var indices = new List<int>(ringSegments * tubeSegments * 6);
        for (int i = 0; i < ringSegments; i++)
        for (int j = 0; j < tubeSegments; j++)
        {
            if (open && OnInnerSide(j, tubeSegments) && OnInnerSide(j + 1, tubeSegments)) continue;
            int a = i * rows + j, b = (i + 1) * rows + j, c = (i + 1) * rows + j + 1, d = i * rows + j + 1;
            AddFacing(indices, positions, normals, a, b, c);
            AddFacing(indices, positions, normals, a, c, d);
        }
        return open ? Compact(positions, normals, indices) : (positions, normals, indices);
    }

    /// <summary>Drops the vertices no triangle uses: a GL shades every vertex of a mesh's range, used or not.</summary>
    private static (Vector3[] positions, Vector3[] normals, List<int> indices) Compact(Vector3[] positions, Vector3[] normals, List<int> indices)
    {
        var map = new int[positions.Length];
        Array.Fill(map, -1);
        var keptPositions = new List<Vector3>();
        var keptNormals = new List<Vector3>();
        for (int k = 0; k < indices.Count; k++)
        {
            int i = indices[k];
            if (map[i] < 0)
            {
                map[i] = keptPositions.Count;
                keptPositions.Add(positions[i]);
                keptNormals.Add(normals[i]);
            }
            indices[k] = map[i];
        }
        return (keptPositions.ToArray(), keptNormals.ToArray(), indices);
    }

    /// <summary>Whether the tube's vertex <paramref name="j"/> of <paramref name="n"/> faces the hole, or straight up or down.</summary>
    public static bool OnInnerSide(int j, int n) => MathF.Cos(MathF.Tau * j / n) <= 1e-4f;

    /// <summary>
    /// A cylinder of radius 0.5 and height 1 centred on the origin: one band of sides and a cap at
    /// each end but those in <paramref name="leftOut"/>.
    /// </summary>
    private static Mesh MakeCylinder(int segments, CylinderEnds leftOut)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            positions.Add(n * 0.5f + new Vector3(0f, -0.5f, 0f));
            positions.Add(n * 0.5f + new Vector3(0f, 0.5f, 0f));
            normals.Add(n);
            normals.Add(n);
        }
        var p = positions;
        for (int i = 0; i < segments; i++)
        {
            int a = 2 * i, b = 2 * i + 1, c = 2 * i + 3, d = 2 * i + 2;
            AddFacing(indices, p, normals, a, b, c);
            AddFacing(indices, p, normals, a, c, d);
        }
        foreach (var (end, y) in new[] { (CylinderEnds.Bottom, -0.5f), (CylinderEnds.Top, 0.5f) })
        {
            if ((leftOut & end) != 0) continue;
            var n = new Vector3(0f, MathF.Sign(y), 0f);
            int center = positions.Count;
            positions.Add(new Vector3(0f, y, 0f));
            normals.Add(n);
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                positions.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f));
                normals.Add(n);
            }
            for (int i = 0; i < segments; i++)
                AddFacing(indices, p, normals, center, center + 1 + i, center + 1 + (i + 1) % segments);
        }
        return Upload(positions.ToArray(), normals.ToArray(), indices);
    }

    /// <summary>A 1 × 1 square spanned by <paramref name="u"/> and <paramref name="v"/>, facing <paramref name="normal"/>.</summary>
    private static Mesh MakeFlat(Vector3 u, Vector3 v, Vector3 normal)
    {
        var positions = new[] { (-u - v) * 0.5f, (u - v) * 0.5f, (u + v) * 0.5f, (v - u) * 0.5f };
        var normals = new[] { normal, normal, normal, normal };
        var indices = new List<int>(6);
        AddFacing(indices, positions, normals, 0, 1, 2);
        AddFacing(indices, positions, normals, 0, 2, 3);
        return Upload(positions, normals, indices);
    }

    /// <summary>Adds a triangle wound counter-clockwise as seen from the side its normals point to.</summary>
    private static void AddFacing(List<int> indices, IReadOnlyList<Vector3> p, IReadOnlyList<Vector3> n, int a, int b, int c)
    {
        var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (Vector3.Dot(face, n[a] + n[b] + n[c]) >= 0) { indices.Add(a); indices.Add(b); indices.Add(c); }
        else { indices.Add(a); indices.Add(c); indices.Add(b); }
    }

    private static Mesh Upload(Vector3[] positions, Vector3[] normals, List<int> indices)
    {
        var mesh = new Mesh(positions.Length, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        mesh.TexCoordsAs<Vector2>().Clear();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indices.Count; i++) idx[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Frees the CPU copy of an uploaded mesh's vertices, normals and indices: the GL keeps its own
    /// in the mesh's buffers, and everything after the upload (drawing, counting triangles) reads
    /// only those and the counts. Nothing here picks or bounds meshes on the CPU. A mesh with
    /// indices is told from one without by its index buffer (see <see cref="IsIndexed"/>).
    /// </summary>
    internal static void DropCpuArrays(ref Mesh mesh)
    {
        Free(ref mesh.Vertices);
        Free(ref mesh.Normals);
        Free(ref mesh.TexCoords);
        Free(ref mesh.TexCoords2);
        Free(ref mesh.Tangents);
        Free(ref mesh.Colors);
        Free(ref mesh.Indices);
        Free(ref mesh.AnimVertices);
        Free(ref mesh.AnimNormals);
        Free(ref mesh.BoneIds);
        Free(ref mesh.BoneWeights);
        Free(ref mesh.BoneMatrices);
    }

    private static void Free<T>(ref T* array) where T : unmanaged
    {
        if (array == null) return;
        Raylib.MemFree(array);
        array = null;
    }

    /// <summary>Whether a mesh is drawn through indices: raylib's generated spheres come without.</summary>
    public static bool IsIndexed(Mesh mesh) => mesh.VboId != null && mesh.VboId[Mesh.VboIdIndexIndices] != 0;

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
    }
}
