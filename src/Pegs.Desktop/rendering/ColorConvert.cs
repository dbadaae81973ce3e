using System.Numerics;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

internal static class ColorConvert
{
    /// <summary>An RGBA colour of floats from 0 to 1 as raylib's bytes.</summary>
    public static Color ToRaylib(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
