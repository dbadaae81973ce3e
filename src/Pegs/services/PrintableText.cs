using System.Globalization;
using System.Text;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Text that came from a file or a command line, made fit for one line of a message: control
/// characters and line breaks are written as escapes, and very long text is cut, so that a message
/// about a hostile file stays one readable line.
/// </summary>
public static class PrintableText
{
    /// <summary>How many characters of outside text a message shows.</summary>
    public const int MaxShown = 120;

    public static string Escape(string? text)
    {
        if (text == null) return "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown) + 8);
        int shown = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (shown++ == MaxShown)
            {
                sb.Append("...");
                break;
            }
            switch (rune.Value)
            {
                case '\\': sb.Append(@"\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    var category = Rune.GetUnicodeCategory(rune);
                    if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate)
                    {
                        sb.Append(rune.Value <= 0xFFFF ? $"\\u{rune.Value:x4}" : $"\\U{rune.Value:x8}");
                    }
                    else
                    {
                        sb.Append(rune.ToString());
                    }
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The text escaped and in double quotes.</summary>
    public static string Quote(string? text) => "\"" + Escape(text) + "\"";
}
