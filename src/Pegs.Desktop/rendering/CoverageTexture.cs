using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// A one-byte-a-pixel texture that samples as white with the byte as its alpha: what a font
/// atlas of raylib's (grey and alpha, the grey 255 throughout) gives, from half the bytes to send
/// and to keep. raylib makes a one-channel texture read as grey with full alpha, and has no call
/// to choose how its channels are read; GL has (the texture's swizzle, core since GL 3.3), called
/// straight from the GL library raylib's window drew its context from. Where that library or the
/// swizzle is missing, <see cref="TryUpload"/> says so and the caller makes the two-byte texture.
/// </summary>
internal static unsafe partial class CoverageTexture
{
    private const string GlLibrary = "libGL.so.1";
    private const uint Texture2DTarget = 0x0DE1;
    private const uint SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;
    private const uint NoError = 0;
    // Errors GL may still hold from earlier calls are cleared first, at most this many.
    private const int StaleErrorsCleared = 16;

    [LibraryImport(GlLibrary)]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport(GlLibrary)]
    private static partial void glTexParameteriv(uint target, uint name, int* values);

    [LibraryImport(GlLibrary)]
    private static partial uint glGetError();

    private static bool _unavailable;

    /// <summary>
    /// The texture of <paramref name="coverage"/> (one byte a pixel) reading as white with that
    /// byte as alpha; false, with nothing made, where GL cannot do so.
    /// </summary>
    public static bool TryUpload(Image coverage, out Texture2D texture)
    {
        texture = default;
        if (_unavailable || coverage.Format != PixelFormat.UncompressedGrayscale || coverage.Data == null) return false;
        try
        {
            for (int i = 0; i < StaleErrorsCleared && glGetError() != NoError; i++) { }
            uint id = Rlgl.LoadTexture(coverage.Data, coverage.Width, coverage.Height, PixelFormat.UncompressedGrayscale, 1);
            if (id == 0) return false;
            int* swizzle = stackalloc int[] { One, One, One, Red };
            glBindTexture(Texture2DTarget, id);
            glTexParameteriv(Texture2DTarget, SwizzleRgba, swizzle);
            glBindTexture(Texture2DTarget, 0);
            if (glGetError() != NoError)
            {
                Rlgl.UnloadTexture(id);
                _unavailable = true;
                return false;
            }
            texture = new Texture2D { Id = id, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }
}
