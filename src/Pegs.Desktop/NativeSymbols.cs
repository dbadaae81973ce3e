using System.Buffers.Binary;

namespace Pegs.Desktop;

/// <summary>
/// The addresses of named functions and objects inside a loaded ELF shared library, local ones
/// included, read from the library file's own symbol table. raylib keeps the GLFW it is built
/// with to itself (none of GLFW's functions are exported), and the window's input can only be
/// heard in order through GLFW's callbacks; no .NET library reads an ELF symbol table, and the
/// little this needs (section headers, one symbol table) is a page of code.
/// </summary>
internal sealed class NativeSymbols
{
    private const int SymbolTableSection = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    private readonly Dictionary<string, ulong> _values;
    private readonly nint _loadBase;

    private NativeSymbols(Dictionary<string, ulong> values, nint loadBase)
    {
        _values = values;
        _loadBase = loadBase;
    }

    /// <summary>
    /// Reads the symbols of the library mapped into this process whose file name contains
    /// <paramref name="fileName"/>; <paramref name="anchor"/> is one of its exported symbols, at
    /// <paramref name="anchorAddress"/>, which fixes where the library was loaded. Null when the
    /// library is not mapped, its file cannot be read, or it carries no symbol table.
    /// </summary>
    public static NativeSymbols? Read(string fileName, string anchor, nint anchorAddress, IReadOnlyCollection<string> names)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var path = MappedPath(fileName);
        if (path == null) return null;
        byte[] elf;
        try
        {
            elf = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var wanted = new HashSet<string>(names) { anchor };
        var values = SymbolValues(elf, wanted.Select(System.Text.Encoding.ASCII.GetBytes).ToArray());
        if (values == null || !values.TryGetValue(anchor, out var anchorValue)) return null;
        return new NativeSymbols(values, anchorAddress - (nint)anchorValue);
    }

    /// <summary>The address of <paramref name="name"/> in this process, or 0 when the library has no such symbol.</summary>
    public nint Address(string name) => _values.TryGetValue(name, out var value) ? _loadBase + (nint)value : 0;

    private static string? MappedPath(string fileName)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash >= 0 && line.AsSpan(slash).Contains(fileName, StringComparison.Ordinal)) return line[slash..];
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    /// <summary>The values of the wanted symbols in a 64-bit little-endian ELF image; null when it is not one.</summary>
    /// <remarks>Names are compared as the bytes the table holds: raylib's table has thousands of
    /// symbols, and making a string of each took a few milliseconds of every launch.</remarks>
    private static Dictionary<string, ulong>? SymbolValues(byte[] elf, byte[][] wanted)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1) return null;
        var span = elf.AsSpan();
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var found = new Dictionary<string, ulong>();
        for (int i = 0; i < sectionCount; i++)
        {
            var header = Section(span, sectionsAt, i);
            if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableSection) continue;
            var symbols = Contents(span, header);
            var names = Contents(span, Section(span, sectionsAt, (int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..])));
            for (int s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                var symbol = symbols.Slice(s, SymbolSize);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                var name = NameAt(names, (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                if (name.IsEmpty) continue;
                foreach (var w in wanted)
                    if (name.SequenceEqual(w)) found.TryAdd(System.Text.Encoding.ASCII.GetString(w), value);
            }
        }
        return found;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ulong sectionsAt, int index)
    {
        ulong at = sectionsAt + (ulong)index * SectionHeaderSize;
        return at + SectionHeaderSize <= (ulong)elf.Length ? elf.Slice((int)at, SectionHeaderSize) : default;
    }

    private static ReadOnlySpan<byte> Contents(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
    {
        if (header.IsEmpty) return default;
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        ulong size = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        return offset + size <= (ulong)elf.Length ? elf.Slice((int)offset, (int)size) : default;
    }

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> names, int at)
    {
        if (at <= 0 || at >= names.Length) return default;
        int end = names[at..].IndexOf((byte)0);
        return end < 0 ? default : names.Slice(at, end);
    }
}
