using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Keeps a copy of the screen as it was right after the opaque meshes of the last drawn frame,
/// colour and depth, in an off-screen target of the window's size. A frame whose opaque meshes,
/// camera and light are those of the copy (a countdown ticking, a button lighting up) puts it back
/// on the screen and draws only what goes over it: on a software GL the meshes are most of a
/// frame's cost. The depth comes along so that labels and see-through meshes hide behind rings
/// exactly as they do over freshly drawn ones.
/// The meshes themselves are always drawn on the screen and copied from there, never drawn into
/// the target: a GL may rasterise the edges of a window's buffer a pixel differently from an
/// off-screen one, and a copy is the same pixels either way.
/// </summary>
internal sealed unsafe partial class OpaquePassCache : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;
    private const int DepthBufferBit = 0x0100;
    private const uint Screen = 0;

    private RenderTexture2D _target;
    private bool _unavailable;
    private delegate* unmanaged<uint> _glGetError;

    /// <summary>True while the target holds the opaque pass of the last frame that stored one.</summary>
    public bool Holds { get; private set; }

    /// <summary>
    /// Makes the target <paramref name="width"/> × <paramref name="height"/> pixels (a new size drops
    /// what it held). False when no target can be had on this GL: the caller then draws directly.
    /// </summary>
    public bool Ready(int width, int height)
    {
        if (_unavailable) return false;
        if (_target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height) return true;
        Release();
        if (!BindGetError()) return GiveUp("the GL's errors cannot be read");
        // raylib's render texture: RGBA8 colour and a 24-bit depth renderbuffer.
        _target = Raylib.LoadRenderTexture(width, height);
        if (_target.Id == 0 || !Raylib.IsRenderTextureValid(_target)) return GiveUp("the framebuffer could not be made");
        return true;
    }

    /// <summary>
    /// Copies the screen's colour and depth, as the opaque pass left them, into the target. False
    /// when the GL refused (a screen whose depth it cannot copy as it is): the target is then given up.
    /// </summary>
    public bool Store()
    {
        Holds = !_unavailable && Copy(Screen, _target.Id);
        return Holds;
    }

    /// <summary>Puts the stored opaque pass back on the screen, pixel for pixel; false when the GL refused.</summary>
    public bool Restore() => !_unavailable && Holds && Copy(_target.Id, Screen);

    /// <summary>The target no longer holds the opaque pass of the last drawn frame.</summary>
    public void Forget() => Holds = false;

    private bool Copy(uint from, uint to)
    {
        RenderBatchRing.Flush();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        // Errors left from earlier calls are not this copy's.
        for (int i = 0; i < 16 && _glGetError() != 0; i++) { }
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // Upside down, both ways: Mesa keeps a window's rows top first and a framebuffer's bottom
        // first, so this is the copy that moves rows as they lie, exact. The right-way-up copy
        // goes through a shader that rounds depth by a step now and then, enough to change a
        // pixel of a label lying on a ring. Two flips make the right picture on any GL.
        BlitFramebuffer(0, 0, w, h, 0, h, w, 0, ColorBufferBit | DepthBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, Screen);
        uint error = _glGetError();
        if (error == 0) return true;
        Release();
        return GiveUp($"the GL refused to copy between it and the screen, error 0x{error:X}");
    }

    private bool GiveUp(string why)
    {
        Console.Error.WriteLine($"pegs: every frame draws all its meshes: no off-screen copy of them can be kept ({why})");
        _unavailable = true;
        return false;
    }

    /// <summary>
    /// raylib keeps its GL entry points in exported pointers. glGetError is the one way to learn
    /// whether a copy between framebuffers was refused, and Raylib-cs does not bind it.
    /// </summary>
    private bool BindGetError()
    {
        if (_glGetError != null) return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return false;
        if (!NativeLibrary.TryGetExport(raylib, "glad_glGetError", out var slot)) return false;
        _glGetError = (delegate* unmanaged<uint>)*(IntPtr*)slot;
        return _glGetError != null;
    }

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        Holds = false;
    }

    public void Dispose() => Release();

    // Raylib-cs 7.0.2 declares rlBlitFramebuffer without its parameters; this is raylib's own.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
