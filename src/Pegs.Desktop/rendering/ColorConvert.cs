using System.Numerics;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

internal static class ColorConvert
{
    /// <summary>An RGBA colour of floats from 0 to 1 as raylib's bytes.</summary>
    public static Color ToRaylib(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    /// <summary>Whether the colour comes out fully transparent, so that drawing with it shows nothing.</summary>
    public static bool IsClear(Vector4 c) => ToByte(c.W) == 0;

    /// <summary>One channel from 0 to 1 as a byte, clamped and rounded as raylib's colours are.</summary>
    public static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
