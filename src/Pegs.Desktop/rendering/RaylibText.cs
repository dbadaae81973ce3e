using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// raylib's text calls with the UTF-8 made on the stack: the string overloads allocate a buffer
/// at every call, and labels are measured and drawn every frame.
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

    public static void Draw(Font font, string text, Vector2 position, float fontSize, float spacing, Color color)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        Span<byte> utf8 = max <= StackLimit ? stackalloc byte[max] : new byte[max];
        utf8[Encoding.UTF8.GetBytes(text, utf8)] = 0;
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, position, fontSize, spacing, color);
    }
}
