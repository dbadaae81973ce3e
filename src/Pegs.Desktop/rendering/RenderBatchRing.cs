using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// rlgl's batch with several vertex buffers in turn instead of raylib's one. We flush the batch a
/// few times a frame (before each immediate mesh draw, between the world and the canvas); with a
/// single buffer every flush rewrites a buffer the GL is still drawing from, and a software GL
/// (Mesa under Xvfb) then stops to finish all the work queued so far. rlgl moves to the next
/// buffer at every flush, even an empty one, so callers flush through <see cref="Flush"/>, which
/// skips empty batches: otherwise a frame of many meshes would wrap round the ring and stall.
/// </summary>
internal sealed unsafe class RenderBatchRing : IDisposable
{
    private const int Buffers = 8;
    // A frame's UI and labels fill a few hundred quads between flushes (at most some 330 seen: the
    // tuning screen, a bot's game at 540x960 to 1920x1080); a fuller batch only flushes early, into
    // the next buffer. Each buffer is made in full at launch, on the CPU and again in the GL: 2,048
    // quads a buffer held some 4 MiB more of the window's memory than these, for nothing.
    private const int QuadsPerBuffer = 512;

    private static RenderBatch* _active;
    private RenderBatch* _batch;

    /// <summary>
    /// Draws what is queued in rlgl's batch, if anything: meshes and state changes that take
    /// effect at once must come after it. An empty batch is left alone.
    /// </summary>
    public static void Flush()
    {
        var batch = _active;
        if (batch != null && batch->DrawCounter <= 1 && batch->Draws[0].VertexCount == 0) return;
        Rlgl.DrawRenderBatchActive();
    }

    public RenderBatchRing()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        FeedNormals(_batch);
        Rlgl.SetRenderBatchActive(_batch);
        _active = _batch;
    }

    /// <summary>
    /// Writes <paramref name="normal"/> as it is into the last <paramref name="vertices"/> vertices
    /// batched; false, with nothing written, where there are not that many or the ring is not
    /// rlgl's batch. rlgl's own call turns a normal by the current matrix and makes it unit length:
    /// the text shader's edge rides in the normal (see <see cref="GlyphShader"/>), numbers kept exact.
    /// </summary>
    public static bool IsActive => _active != null;

    public static bool SetLastNormals(int vertices, (float x, float y, float z) normal)
    {
        var batch = _active;
        if (batch == null || vertices <= 0) return false;
        // rlgl's vertex counter: every draw's vertices and the padding it was closed with.
        int end = 0;
        for (int i = 0; i < batch->DrawCounter; i++) end += batch->Draws[i].VertexCount + batch->Draws[i].VertexAlignment;
        if (end < vertices) return false;
        var normals = batch->VertexBuffer[batch->CurrentBuffer].Normals;
        for (int v = end - vertices; v < end; v++)
        {
            normals[3 * v] = normal.x;
            normals[3 * v + 1] = normal.y;
            normals[3 * v + 2] = normal.z;
        }
        return true;
    }

    // rlgl keeps each vertex's normal in the batch but wires the buffer to the attribute of the
    // shader current when the batch is made, raylib's own, which reads none: the text shader's
    // edge rides in the normal, so the buffer is wired to its attribute here.
    private const uint NormalAttribute = 2;
    private const int NormalBuffer = 2;
    private const int FloatType = 0x1406;

    private static void FeedNormals(RenderBatch* batch)
    {
        for (int i = 0; i < batch->BufferCount; i++)
        {
            var buffer = &batch->VertexBuffer[i];
            Rlgl.EnableVertexArray(buffer->VaoId);
            Rlgl.EnableVertexBuffer(buffer->VboId[NormalBuffer]);
            Rlgl.SetVertexAttribute(NormalAttribute, 3, FloatType, false, 0, 0);
            Rlgl.EnableVertexAttribute(NormalAttribute);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_batch == null) return;
        // Hands rlgl back its own batch (after drawing what is left in ours).
        if (_active == _batch) _active = null;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
