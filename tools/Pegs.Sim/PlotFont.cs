using System.Reflection;
using ScottPlot;
using SkiaSharp;

namespace Pegs.Sim;

/// <summary>
/// The game's own font (DejaVu Sans, shipped with the game) for every plot, carried inside this
/// tool, so that plots have text on a machine or container without system fonts, and look the same
/// everywhere. Served to ScottPlot by a resolver, not from a file: a single-file publish has none.
/// </summary>
public sealed class PlotFont : IFontResolver
{
    public const string Name = "Pegs DejaVu Sans";
    private static readonly object Gate = new();
    private static bool _installed;
    private static readonly Lazy<byte[]> Regular = new(() => Read("DejaVuSans.ttf"));
    private static readonly Lazy<byte[]> Bold = new(() => Read("DejaVuSans-Bold.ttf"));

    public static void Install()
    {
        lock (Gate)
        {
            if (_installed) return;
            Fonts.FontResolvers.Insert(0, new PlotFont());
            Fonts.Default = Name;
            _installed = true;
        }
    }

    public SKTypeface? CreateTypeface(string fontName, bool bold, bool italic) =>
        fontName == Name ? SKTypeface.FromData(SKData.CreateCopy(bold ? Bold.Value : Regular.Value)) : null;

    public SKTypeface? CreateTypeface(string fontName, FontWeight weight, FontSlant slant, FontSpacing spacing) =>
        CreateTypeface(fontName, (int)weight >= (int)FontWeight.SemiBold, slant != FontSlant.Upright);

    private static byte[] Read(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Pegs.Sim.fonts." + file)
            ?? throw new InvalidOperationException($"the font {file} is not built into the simulator");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
