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

    private const int Renderbuffer = 0x8D41;
    private const int Depth24Stencil8 = 0x88F0;
    private const int DepthStencilAttachment = 0x821A;
    private const int StencilBufferBit = 0x0400;
    private const int DepthComponent = 0x1902;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;
    private const int UnsignedInt = 0x1405;

    private uint _framebuffer, _colour, _depthStencil;
    private int _width, _height;
    private bool _unavailable;
    private delegate* unmanaged<uint> _glGetError;
    private delegate* unmanaged<int, uint*, void> _glGenRenderbuffers;
    private delegate* unmanaged<int, uint*, void> _glDeleteRenderbuffers;
    private delegate* unmanaged<int, uint, void> _glBindRenderbuffer;
    private delegate* unmanaged<int, int, int, int, void> _glRenderbufferStorage;
    private delegate* unmanaged<int, int, int, uint, void> _glFramebufferRenderbuffer;
    private delegate* unmanaged<int, int, int, int, int, int, void*, void> _glReadPixels;

    /// <summary>True while the target holds the opaque pass of the last frame that stored one.</summary>
    public bool Holds { get; private set; }

    /// <summary>
    /// Makes the target <paramref name="width"/> × <paramref name="height"/> pixels (a new size drops
    /// what it held). False when no target can be had on this GL: the caller then draws directly.
    /// </summary>
    public bool Ready(int width, int height)
    {
        if (_unavailable) return false;
        if (_framebuffer != 0 && _width == width && _height == height) return true;
        Release();
        if (!BindGl()) return GiveUp("the GL's framebuffer calls cannot be reached");
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0) return GiveUp("the framebuffer could not be made");
        _width = width;
        _height = height;
        _colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(_framebuffer, _colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // Depth and stencil together, as the window keeps them: a copy between buffers of one
        // format is a plain copy of their bytes, while a depth-only buffer makes the GL convert
        // on the way back, which rounds a depth value up a step here and there.
        uint depth;
        _glGenRenderbuffers(1, &depth);
        _depthStencil = depth;
        _glBindRenderbuffer(Renderbuffer, depth);
        _glRenderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        _glBindRenderbuffer(Renderbuffer, 0);
        Rlgl.BindFramebuffer(Framebuffer, _framebuffer);
        _glFramebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, depth);
        Rlgl.BindFramebuffer(Framebuffer, Screen);
        if (_glGetError() != 0 || !Rlgl.FramebufferComplete(_framebuffer))
        {
            Release();
            return GiveUp("the framebuffer could not be made");
        }
        return true;
    }

    /// <summary>
    /// Copies the screen's colour and depth, as the opaque pass left them, into the target. False
    /// when the GL refused (a screen whose depth it cannot copy as it is): the target is then given up.
    /// </summary>
    public bool Store()
    {
        Holds = !_unavailable && Copy(Screen, _framebuffer);
        return Holds;
    }

    /// <summary>Puts the stored opaque pass back on the screen, pixel for pixel; false when the GL refused.</summary>
    public bool Restore() => !_unavailable && Holds && Copy(_framebuffer, Screen);

    /// <summary>The target no longer holds the opaque pass of the last drawn frame.</summary>
    public void Forget() => Holds = false;

    private bool Copy(uint from, uint to)
    {
        RenderBatchRing.Flush();
        int w = _width, h = _height;
        // Errors left from earlier calls are not this copy's.
        for (int i = 0; i < 16 && _glGetError() != 0; i++) { }
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // Upside down, both ways: Mesa keeps a window's rows top first and a framebuffer's bottom
        // first, so this is the copy that moves rows as they lie, exact. The right-way-up copy
        // goes through a shader that rounds depth by a step now and then, enough to change a
        // pixel of a label lying on a ring. Two flips make the right picture on any GL.
        BlitFramebuffer(0, 0, w, h, 0, h, w, 0, ColorBufferBit | DepthBufferBit | StencilBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, Screen);
        uint error = _glGetError();
        if (error == 0) return true;
        Release();
        return GiveUp($"the GL refused to copy between it and the screen, error 0x{error:X}");
    }

    /// <summary>
    /// Puts the copy just stored back over the picture it was taken from and counts the pixels
    /// whose depth, and those whose colour, came back different: a copy that stands in for the
    /// meshes must be their very picture, or labels lying on a ring would hide a pixel differently.
    /// </summary>
    public (int depth, int colour, int pixels) CheckRoundTrip()
    {
        var (depthBefore, colourBefore) = ReadScreen();
        if (!Restore()) return (-1, -1, _width * _height);
        var (depthAfter, colourAfter) = ReadScreen();
        int depth = 0, colour = 0;
        for (int i = 0; i < depthBefore.Length; i++)
        {
            if (depthBefore[i] != depthAfter[i]) depth++;
            if (colourBefore[i] != colourAfter[i]) colour++;
        }
        return (depth, colour, depthBefore.Length);
    }

    private (uint[] depth, uint[] colour) ReadScreen()
    {
        RenderBatchRing.Flush();
        var depth = new uint[_width * _height];
        var colour = new uint[_width * _height];
        Rlgl.BindFramebuffer(ReadFramebuffer, Screen);
        fixed (uint* d = depth) _glReadPixels(0, 0, _width, _height, DepthComponent, UnsignedInt, d);
        fixed (uint* c = colour) _glReadPixels(0, 0, _width, _height, Rgba, UnsignedByte, c);
        Rlgl.BindFramebuffer(Framebuffer, Screen);
        return (depth, colour);
    }

    private bool GiveUp(string why)
    {
        Console.Error.WriteLine($"pegs: every frame draws all its meshes: no off-screen copy of them can be kept ({why})");
        _unavailable = true;
        return false;
    }

    /// <summary>
    /// raylib keeps its GL entry points in exported pointers. glGetError is the one way to learn
    /// whether a copy between framebuffers was refused, rlgl makes no depth-and-stencil buffer,
    /// and it reads no depth back; Raylib-cs binds none of these.
    /// </summary>
    private bool BindGl()
    {
        if (_glGetError != null) return true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return false;
        IntPtr Entry(string name) => NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;
        var getError = Entry("glGetError");
        var gen = Entry("glGenRenderbuffers");
        var delete = Entry("glDeleteRenderbuffers");
        var bind = Entry("glBindRenderbuffer");
        var storage = Entry("glRenderbufferStorage");
        var attach = Entry("glFramebufferRenderbuffer");
        var read = Entry("glReadPixels");
        if (getError == 0 || gen == 0 || delete == 0 || bind == 0 || storage == 0 || attach == 0 || read == 0) return false;
        _glReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
        _glGenRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _glDeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delete;
        _glBindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
        _glRenderbufferStorage = (delegate* unmanaged<int, int, int, int, void>)storage;
        _glFramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)attach;
        _glGetError = (delegate* unmanaged<uint>)getError;
        return true;
    }

    private void Release()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_colour != 0) Rlgl.UnloadTexture(_colour);
        // rlgl may have let the depth buffer go with the framebuffer; a name already free is passed over.
        uint depth = _depthStencil;
        if (depth != 0) _glDeleteRenderbuffers(1, &depth);
        _framebuffer = _colour = _depthStencil = 0;
        Holds = false;
    }

    public void Dispose() => Release();

    // Raylib-cs 7.0.2 declares rlBlitFramebuffer without its parameters; this is raylib's own.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
