using System.Numerics;
using Pegs.Engine;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// GPU meshes for the engine's primitives, made once per shape (and per tube ratio for tori) and
/// kept for the run. Meshes are built in raylib's local space; every shape here is symmetric under
/// z → -z except the quad, which is built facing +z so that it faces -z in our world.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>
    /// Torus detail by size on screen: (outer radius in pixels up to, ring segments, tube segments).
    /// A software GL pays for every triangle, and a board holds dozens of rings.
    /// </summary>
    private static readonly (float maxPixels, int ring, int tube)[] TorusDetail =
    {
        (12f, 12, 6), (60f, 20, 8), (150f, 28, 10), (300f, 40, 14), (float.MaxValue, 56, 20),
    };
    /// <summary>Cylinder detail: (radius in pixels up to, segments around).</summary>
    private static readonly (float maxPixels, int segments)[] CylinderDetail =
    {
        (4f, 8), (15f, 14), (60f, 24), (float.MaxValue, 40),
    };

    /// <summary>Sphere detail: (radius in pixels up to, rings, segments around).</summary>
    private static readonly (float maxPixels, int rings, int segments)[] SphereDetail =
    {
        (6f, 6, 10), (30f, 10, 18), (120f, 16, 28), (float.MaxValue, 24, 40),
    };
    private const float TubeRatioStep = 1000f;

    private readonly Dictionary<(MeshShape shape, int tube, int detail), Mesh> _meshes = new();

    /// <summary>
    /// The mesh for a shape; round shapes come in a detail that fits their radius on screen, and a
    /// torus also by tube ratio. A software GL pays for every triangle, and a board has many.
    /// </summary>
    public Mesh Get(MeshShape shape, float tubeRatio, float screenRadius)
    {
        int tube = 0, detail = 0;
        switch (shape)
        {
            case MeshShape.Torus:
                tube = (int)MathF.Round(Math.Clamp(tubeRatio, 0.01f, 0.99f) * TubeRatioStep);
                while (detail < TorusDetail.Length - 1 && screenRadius > TorusDetail[detail].maxPixels) detail++;
                break;
            case MeshShape.Cylinder:
                while (detail < CylinderDetail.Length - 1 && screenRadius > CylinderDetail[detail].maxPixels) detail++;
                break;
            case MeshShape.Sphere:
                while (detail < SphereDetail.Length - 1 && screenRadius > SphereDetail[detail].maxPixels) detail++;
                break;
        }
        if (_meshes.TryGetValue((shape, tube, detail), out var mesh)) return mesh;
        mesh = shape switch
        {
            MeshShape.Torus => MakeTorus(tube / TubeRatioStep, TorusDetail[detail].ring, TorusDetail[detail].tube),
            MeshShape.Cylinder => MakeCylinder(CylinderDetail[detail].segments),
            MeshShape.Box => Raylib.GenMeshCube(1f, 1f, 1f),
            MeshShape.Sphere => Raylib.GenMeshSphere(0.5f, SphereDetail[detail].rings, SphereDetail[detail].segments),
            MeshShape.Plane => MakeFlat(new Vector3(1, 0, 0), new Vector3(0, 0, 1), FlatNormal(MeshShape.Plane)),
            MeshShape.Quad => MakeFlat(new Vector3(1, 0, 0), new Vector3(0, 1, 0), FlatNormal(MeshShape.Quad)),
            _ => Raylib.GenMeshCube(1f, 1f, 1f),
        };
        _meshes[(shape, tube, detail)] = mesh;
        return mesh;
    }

    /// <summary>Flat shapes are seen from both sides.</summary>
    public static bool IsTwoSided(MeshShape shape) => shape is MeshShape.Plane or MeshShape.Quad;

    /// <summary>Shapes made of flat faces, each with one normal all over it.</summary>
    public static bool HasFlatFaces(MeshShape shape) => shape is MeshShape.Plane or MeshShape.Quad or MeshShape.Box;

    /// <summary>The normal, in raylib's local space, that a flat shape's front faces along.</summary>
    public static Vector3 FlatNormal(MeshShape shape) => shape == MeshShape.Quad ? Vector3.UnitZ : Vector3.UnitY;

    /// <summary>A torus lying flat in XZ: outer radius 1, tube radius <paramref name="tubeRatio"/>.</summary>
    private static Mesh MakeTorus(float tubeRatio, int ringSegments, int tubeSegments)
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
            int a = i * rows + j, b = (i + 1) * rows + j, c = (i + 1) * rows + j + 1, d = i * rows + j + 1;
            AddFacing(indices, positions, normals, a, b, c);
            AddFacing(indices, positions, normals, a, c, d);
        }
        return Upload(positions, normals, indices);
    }

    /// <summary>A cylinder of radius 0.5 and height 1 centred on the origin: one band of sides and two caps.</summary>
    private static Mesh MakeCylinder(int segments)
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
        foreach (float y in new[] { -0.5f, 0.5f })
        {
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

    public void Dispose()
    {
        foreach (var mesh in _meshes.Values) Raylib.UnloadMesh(mesh);
        _meshes.Clear();
    }
}
