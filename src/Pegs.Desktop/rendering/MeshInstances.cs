using System.Numerics;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// What differs between drawn meshes (matrices, colour, emission, which side is lit), one record a
/// mesh, gathered for the whole frame and sent to the GL once before the first mesh draws. The
/// copies of one mesh are then one instanced draw: a software GL pays a good deal for each draw.
/// </summary>
internal sealed unsafe class MeshInstances : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int FirstLocation = 6;
    private const int Floats = 16 + 9 + 4 + 4 + 1;
    private const int Stride = Floats * sizeof(float);
    private const int StartCapacity = 64;

    /// <summary>(location, floats, offset in floats) of each input the lighting shaders read per instance.</summary>
    private static readonly (uint location, int size, int offset)[] Inputs =
    {
        (FirstLocation, 4, 0), (FirstLocation + 1, 4, 4), (FirstLocation + 2, 4, 8), (FirstLocation + 3, 4, 12),
        (FirstLocation + 4, 3, 16), (FirstLocation + 5, 3, 19), (FirstLocation + 6, 3, 22),
        (FirstLocation + 7, 4, 25), (FirstLocation + 8, 4, 29), (FirstLocation + 9, 1, 33),
    };

    private float[] _data = new float[StartCapacity * Floats];
    private int _capacity;
    private uint _buffer;

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>This frame's records, as they will be sent.</summary>
    public ReadOnlySpan<float> Records => _data.AsSpan(0, Count * Floats);

    /// <summary>
    /// Adds a record and returns its index. Matrices are raylib's: <paramref name="mvp"/> takes the
    /// mesh to clip space, <paramref name="normal"/> its normals to world space.
    /// </summary>
    public int Add(Matrix4x4 mvp, Matrix4x4 normal, Vector4 color, Vector4 emission, bool unlit, float facing)
    {
        if ((Count + 1) * Floats > _data.Length) Array.Resize(ref _data, _data.Length * 2);
        var d = _data.AsSpan(Count * Floats, Floats);
        // Shader matrices are read column by column.
        d[0] = mvp.M11; d[1] = mvp.M21; d[2] = mvp.M31; d[3] = mvp.M41;
        d[4] = mvp.M12; d[5] = mvp.M22; d[6] = mvp.M32; d[7] = mvp.M42;
        d[8] = mvp.M13; d[9] = mvp.M23; d[10] = mvp.M33; d[11] = mvp.M43;
        d[12] = mvp.M14; d[13] = mvp.M24; d[14] = mvp.M34; d[15] = mvp.M44;
        d[16] = normal.M11; d[17] = normal.M21; d[18] = normal.M31;
        d[19] = normal.M12; d[20] = normal.M22; d[21] = normal.M32;
        d[22] = normal.M13; d[23] = normal.M23; d[24] = normal.M33;
        d[25] = color.X; d[26] = color.Y; d[27] = color.Z; d[28] = color.W;
        d[29] = emission.X; d[30] = emission.Y; d[31] = emission.Z; d[32] = unlit ? 1f : 0f;
        d[33] = facing;
        return Count++;
    }

    /// <summary>Sends the frame's records to the GL (growing its buffer when needed).</summary>
    public void Upload()
    {
        if (Count == 0) return;
        if (Count > _capacity)
        {
            if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
            _capacity = Math.Max(StartCapacity, _data.Length / Floats);
            fixed (float* p = _data) _buffer = Rlgl.LoadVertexBuffer(p, _capacity * Stride, true);
            return;
        }
        fixed (float* p = _data) Rlgl.UpdateVertexBuffer(_buffer, p, Count * Stride, 0);
    }

    /// <summary>
    /// Draws <paramref name="count"/> copies of <paramref name="mesh"/> from record <paramref name="first"/> on,
    /// with a lighting program already in use.
    /// </summary>
    public void Draw(Mesh mesh, int first, int count)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(_buffer);
        foreach (var (location, size, offset) in Inputs)
        {
            Rlgl.SetVertexAttribute(location, size, GlFloat, false, Stride, (first * Floats + offset) * sizeof(float));
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        if (!MeshCache.IsIndexed(mesh)) Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        else Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
    }

    public void Dispose()
    {
        if (_buffer != 0) Rlgl.UnloadVertexBuffer(_buffer);
        _buffer = 0;
    }
}
