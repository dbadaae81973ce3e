using System.Numerics;

namespace Pegs.SceneSetup;

/// <summary>
/// Picks the ink of a label from what it is seen against: dark letters on light colours (lime,
/// cyan, yellow, the white floor), white ones on dark colours, each with a thin edge of the other,
/// so a value reads on every ring, on the floor and where a label overhangs both.
/// </summary>
public static class LabelInk
{
    public static readonly Vector4 Dark = new(0.07f, 0.08f, 0.12f, 1f);
    public static readonly Vector4 Light = Vector4.One;
    /// <summary>The edge round the letters: the other ink, a little see-through so it softens rather than boxes.</summary>
    private const float EdgeAlpha = 0.85f;

    /// <summary>The ink that stands out most from <paramref name="background"/>.</summary>
    public static Vector4 On(Vector4 background) =>
        Contrast(Light, background) >= Contrast(Dark, background) ? Light : Dark;

    /// <summary>The edge colour for letters in <paramref name="ink"/>.</summary>
    public static Vector4 EdgeFor(Vector4 ink) => (ink == Light ? Dark : Light) with { W = EdgeAlpha };

    /// <summary>Relative luminance of a colour given in 0..1 sRGB channels.</summary>
    public static double Luminance(Vector4 color) =>
        0.2126 * Linear(color.X) + 0.7152 * Linear(color.Y) + 0.0722 * Linear(color.Z);

    /// <summary>The contrast ratio of two colours, from 1 (none) to 21 (black on white).</summary>
    public static double Contrast(Vector4 a, Vector4 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Linear(float channel) =>
        channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
