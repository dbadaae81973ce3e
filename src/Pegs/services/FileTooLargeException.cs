using Pegs.Engine;

namespace Pegs.Services;

/// <summary>A file larger than the game ever writes under its name, so not one to read into memory. One line.</summary>
public sealed class FileTooLargeException(string path, long limitBytes)
    : IOException(PrintableText.Escape(path) + " is larger than " + limitBytes + " bytes, more than the game ever writes there")
{
    public string FilePath { get; } = path;
}
