using Pegs.Desktop.Rendering;
using Raylib_cs;

namespace Pegs.Tests.Desktop;

/// <summary>
/// A font atlas kept as its coverage alone gives back, when made grey and alpha again, exactly
/// the pixels raylib made; an atlas whose grey carries anything is kept as it came.
/// </summary>
public sealed unsafe class FontAtlasCoverageTests
{
    // Pixel counts round the 16-pixel steps the copies take, and their one-by-one tails.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(15, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 3)]
    [InlineData(64, 64)]
    [InlineData(333, 7)]
    public void Coverage_made_grey_and_alpha_again_is_the_atlas_raylib_made(int width, int height)
    {
        int pixels = width * height;
        var original = new byte[2 * pixels];
        for (int i = 0; i < pixels; i++)
        {
            original[2 * i] = 255;
            original[2 * i + 1] = (byte)(i * 37 + 11);
        }
        var kept = FontLibrary.KeepCoverageOnly(GrayAlpha(original, width, height));
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, kept.Format);
            var coverage = new ReadOnlySpan<byte>(kept.Data, pixels);
            for (int i = 0; i < pixels; i++) Assert.Equal(original[2 * i + 1], coverage[i]);
            var back = new ushort[pixels];
            fixed (ushort* into = back) FontLibrary.WithWhite((byte*)kept.Data, into, pixels);
            Assert.Equal(original, System.Runtime.InteropServices.MemoryMarshal.AsBytes(back.AsSpan()).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(kept);
        }
    }

    // A grey that is not white, in the 16-pixel steps and in the tail.
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(40)]
    public void An_atlas_with_a_grey_not_white_is_kept_as_it_is(int notWhite)
    {
        const int width = 41;
        var original = new byte[2 * width];
        for (int i = 0; i < width; i++)
        {
            original[2 * i] = 255;
            original[2 * i + 1] = (byte)i;
        }
        original[2 * notWhite] = 200;
        var atlas = GrayAlpha(original, width, 1);
        var kept = FontLibrary.KeepCoverageOnly(atlas);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, kept.Format);
            Assert.True(kept.Data == atlas.Data);
            Assert.Equal(original, new ReadOnlySpan<byte>(kept.Data, original.Length).ToArray());
        }
        finally
        {
            Raylib.UnloadImage(kept);
        }
    }

    /// <summary>An image in raylib's own memory, as GenImageFontAtlas hands one over.</summary>
    private static Image GrayAlpha(byte[] pixels, int width, int height)
    {
        var data = (byte*)Raylib.MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }
}
