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
    // A frame's UI and labels fill a few hundred quads between flushes; a fuller batch only flushes
    // early. Each buffer is made in full at launch, so a smaller one opens the window sooner.
    private const int QuadsPerBuffer = 2048;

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
        Rlgl.SetRenderBatchActive(_batch);
        _active = _batch;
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
