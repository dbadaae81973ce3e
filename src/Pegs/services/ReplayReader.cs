using System.Buffers.Binary;
using System.Text;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Reads the fields of a replay as <see cref="System.IO.BinaryWriter"/> wrote them, each checked
/// before it is used: a length against the bytes that are left (so a forged length allocates
/// nothing), a flag against 0 and 1, text as strict UTF-8 within its own limit. Every failure is a
/// <see cref="FormatException"/> with a short reason; the caller names the file.
/// </summary>
internal ref struct ReplayReader(ReadOnlySpan<byte> bytes)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _bytes = bytes;
    private int _at;

    public readonly int Remaining => _bytes.Length - _at;

    public byte ReadByte() => Take(1, "a byte")[0];

    public bool ReadBoolean(string what) => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new FormatException($"{what} is {b}, not a yes or a no"),
    };

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4, "a number"));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8, "a number"));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4, "a number"));

    /// <summary>A count of records that each take at least <paramref name="minBytesEach"/>, up to <paramref name="max"/>.</summary>
    public int ReadCount(string what, int max, int minBytesEach)
    {
        int count = ReadInt32();
        if (count < 0 || count > max) throw new FormatException($"{what}: {count} is outside 0 to {max}");
        if ((long)count * minBytesEach > Remaining) throw new FormatException($"{what}: {count} do not fit in the {Remaining} bytes left");
        return count;
    }

    /// <summary>A length-prefixed UTF-8 text of at most <paramref name="maxBytes"/> bytes.</summary>
    public string ReadString(string what, int maxBytes)
    {
        int length = Read7BitLength(what);
        if (length > maxBytes) throw new FormatException($"{what} is {length} bytes long, more than the {maxBytes} the game writes");
        var text = Take(length, what);
        try
        {
            return StrictUtf8.GetString(text);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException($"{what} is not UTF-8 text");
        }
    }

    /// <summary>A length and that many bytes, at most <paramref name="maxBytes"/>.</summary>
    public byte[] ReadBlock(string what, long maxBytes)
    {
        int length = ReadInt32();
        if (length < 0 || length > maxBytes) throw new FormatException($"{what} is {length} bytes long, outside 0 to {maxBytes}");
        return Take(length, what).ToArray();
    }

    private int Read7BitLength(string what)
    {
        // Five bytes at most, as BinaryWriter writes a non-negative 32-bit length.
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value > int.MaxValue || (shift == 28 && b > 0x07)) break;
                return (int)value;
            }
        }
        throw new FormatException($"the length of {what} is not a length");
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (count > Remaining) throw new FormatException($"{what} runs past the end of the file");
        var taken = _bytes.Slice(_at, count);
        _at += count;
        return taken;
    }
}
