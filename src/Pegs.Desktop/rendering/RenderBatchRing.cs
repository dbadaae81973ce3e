using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// rlgl's batch with several vertex buffers in turn instead of raylib's one. We flush the batch a
/// few times a frame (before each immediate mesh draw, between the world and the canvas); with a
/// single buffer every flush rewrites a buffer the GL is still drawing from, and a software GL
/// (Mesa under Xvfb) then stops to finish all the work queued so far.
/// </summary>
internal sealed unsafe class RenderBatchRing : IDisposable
{
    private const int Buffers = 8;
    private const int QuadsPerBuffer = 8192;

    private RenderBatch* _batch;

    public RenderBatchRing()
    {
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(Buffers, QuadsPerBuffer);
        Rlgl.SetRenderBatchActive(_batch);
    }

    public void Dispose()
    {
        if (_batch == null) return;
        // Hands rlgl back its own batch (after drawing what is left in ours).
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }
}
