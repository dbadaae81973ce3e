using System.Numerics;

namespace Pegs.Core;

/// <summary>
/// The ring palette: one colour per value 1 to 11 under each colour scheme, indexed by value − 1.
/// Scheme 1 has its own table, scheme 4 its own, every other scheme (2, 3, and anything odd a
/// damaged setting may hold) shares the third.
/// </summary>
public static class TorusColors
{
    public const int SchemeClassic = 1;
    public const int SchemeDark = 2;
    public const int SchemeMuted = 4;

    /// <summary>Colour components are given in steps of 1/255.</summary>
    private const float ChannelSteps = 255f;

    public static readonly Vector4[] Classic =
    [
        Rgb(221, 0, 14), Rgb(221, 134, 0), Rgb(0, 31, 221), Rgb(62, 221, 0), Rgb(221, 77, 0), Rgb(0, 184, 221),
        Rgb(76, 0, 221), Rgb(173, 221, 0), Rgb(221, 0, 73), Rgb(0, 0, 0), Rgb(221, 0, 14),
    ];

    public static readonly Vector4[] Alternative =
    [
        Rgb(92, 92, 92), Rgb(221, 200, 0), Rgb(221, 119, 0), Rgb(221, 7, 0), Rgb(72, 221, 0), Rgb(143, 38, 217),
        Rgb(0, 114, 221), Rgb(0, 221, 69), Rgb(85, 0, 221), Rgb(0, 0, 0), Rgb(92, 92, 92),
    ];

    public static readonly Vector4[] Muted =
    [
        Rgb(178, 116, 222), Rgb(37, 92, 62), Rgb(154, 12, 0), Rgb(82, 82, 82), Rgb(0, 12, 65), Rgb(38, 101, 32),
        Rgb(111, 0, 15), Rgb(102, 65, 32), Rgb(85, 0, 221), Rgb(0, 0, 0), Rgb(92, 92, 92),
    ];

    /// <summary>An opaque colour from 0-255 components.</summary>
    public static Vector4 Rgb(int r, int g, int b) => new(r / ChannelSteps, g / ChannelSteps, b / ChannelSteps, 1f);
}
