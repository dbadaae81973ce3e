using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// raylib's text measuring with the UTF-8 made on the stack: the string overload allocates a
/// buffer at every call, and labels are measured every frame.
/// </summary>
internal static unsafe class RaylibText
{
    private const int StackLimit = 1024;

    public static Vector2 Measure(Font font, string text, float fontSize, float spacing)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = max <= StackLimit ? stackalloc byte[max] : new byte[max];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
    }
}
