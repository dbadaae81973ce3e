using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// A name the game would read or write that is not a plain file: a symbolic link (whose target may
/// lie outside the data folder), a FIFO (which would hang the launch) or a device (which never ends).
/// The game leaves it as it is. The message is one line.
/// </summary>
public sealed class UnsafeFileException(string path, FileKind kind)
    : IOException(PrintableText.Escape(path) + " is " + Describe(kind) + ", not a regular file; the game leaves it alone")
{
    public string FilePath { get; } = path;

    public FileKind Kind { get; } = kind;

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Link => "a symbolic link",
        FileKind.Fifo => "a FIFO",
        FileKind.Device => "a device",
        FileKind.Directory => "a folder",
        _ => "a special file",
    };
}
