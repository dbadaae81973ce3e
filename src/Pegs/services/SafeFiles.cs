using System.Text;
using Microsoft.Win32.SafeHandles;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// How the game opens the files of its data folder. Nothing is written through a symbolic link
/// (the link's target may be any file the player owns), nothing is read from a FIFO or a device
/// (one hangs the launch, the other never ends), and no file is read whole past a size the game
/// never writes. Files the game creates are readable by the player only. A name that is a link or
/// a special file raises <see cref="UnsafeFileException"/>, one larger than asked
/// <see cref="FileTooLargeException"/>; both are <see cref="IOException"/>s, so every caller that
/// already goes on after a file it cannot use goes on after these.
/// </summary>
public static class SafeFiles
{
    private const string TempSuffix = ".tmp";
    private const string CorruptSuffix = ".corrupt-";
    private const string CorruptTimestampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>What <paramref name="path"/> names, without following a link.</summary>
    public static FileKind KindOf(string path)
    {
        if (UnixCalls.IsAvailable) return UnixCalls.StatusOf(path)?.Kind ?? FileKind.Missing;
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// Opens a regular file to write, creating it (owner only) when missing; <paramref name="truncate"/>
    /// empties it. Never opens a link, and never waits on a FIFO.
    /// </summary>
    public static FileStream OpenForWriting(string path, bool truncate, int bufferSize = 0)
    {
        if (!UnixCalls.IsAvailable)
        {
            RefuseUnlessRegularOrMissing(path);
            return new FileStream(path, truncate ? FileMode.Create : FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, bufferSize);
        }
        var handle = OpenChecked(path, UnixCalls.WriteOnly | UnixCalls.Create | (truncate ? UnixCalls.Truncate : 0));
        return new FileStream(handle, FileAccess.Write, bufferSize);
    }

    /// <summary>
    /// Makes sure <paramref name="path"/> is a regular file, creating an empty one (owner only) when
    /// it is missing, so that a library that creates its files with looser modes finds ours in place.
    /// </summary>
    public static void EnsureRegularFile(string path)
    {
        if (!UnixCalls.IsAvailable)
        {
            RefuseUnlessRegularOrMissing(path);
            if (!File.Exists(path)) File.WriteAllBytes(path, []);
            return;
        }
        OpenChecked(path, UnixCalls.ReadWrite | UnixCalls.Create).Dispose();
    }

    /// <summary>
    /// The whole of a regular file of at most <paramref name="maxBytes"/>; null when there is none.
    /// <paramref name="followLink"/> is for a file the player named on the command line: a link
    /// there is theirs to make, but what it points to must still be a regular file.
    /// </summary>
    public static byte[]? ReadAll(string path, long maxBytes, bool followLink = false)
    {
        if (!UnixCalls.IsAvailable)
        {
            if (!File.Exists(path) && KindOf(path) == FileKind.Missing) return null;
            if (!followLink) RefuseUnlessRegularOrMissing(path);
            using var stream = File.OpenRead(path);
            if (stream.Length > maxBytes) throw new FileTooLargeException(path, maxBytes);
            return ReadUpTo(stream.SafeFileHandle, maxBytes, path);
        }
        var handle = UnixCalls.Open(path, UnixCalls.ReadOnly | UnixCalls.NonBlocking | (followLink ? 0 : UnixCalls.NoFollow), out int error);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            if (error == UnixCalls.ErrorNoEntry) return null;
            throw OpenFailure(path, error);
        }
        using (handle)
        {
            var status = UnixCalls.StatusOf(handle);
            if (status.Kind != FileKind.Regular) throw new UnsafeFileException(path, status.Kind);
            if (status.Size > maxBytes) throw new FileTooLargeException(path, maxBytes);
            return ReadUpTo(handle, maxBytes, path);
        }
    }

    /// <summary>A regular file read as UTF-8 text; null when there is none.</summary>
    public static string? ReadAllText(string path, long maxBytes) =>
        ReadAll(path, maxBytes) is { } bytes ? Encoding.UTF8.GetString(StripByteOrderMark(bytes)) : null;

    /// <summary>
    /// Writes <paramref name="bytes"/> beside <paramref name="path"/> and moves them over it, so a
    /// kill never leaves half a file. Refused when <paramref name="path"/> is a link or a special file.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        // A rename would replace a link rather than write through it, but the player put that
        // link there: it stays, and this write is refused.
        RefuseUnlessRegularOrMissing(path);
        string temp = path + TempSuffix;
        try
        {
            using (var stream = OpenForWriting(temp, truncate: true))
            {
                stream.Write(bytes);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException) when (KindOf(temp) == FileKind.Regular)
        {
            // A full disk: leave no half-written file beside the good one.
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>
    /// Moves a file the game cannot use out of the way as <c>name.corrupt-&lt;time&gt;</c>, so the
    /// player can still look at it and the next launch does not trip over it; returns the new name.
    /// </summary>
    public static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString(CorruptTimestampFormat, System.Globalization.CultureInfo.InvariantCulture);
        string target = path + CorruptSuffix + stamp;
        for (int n = 1; KindOf(target) != FileKind.Missing; n++) target = path + CorruptSuffix + stamp + "-" + n;
        File.Move(path, target);
        return target;
    }

    public static void ReplaceText(string path, string text) => Replace(path, Encoding.UTF8.GetBytes(text));

    private static SafeFileHandle OpenChecked(string path, int flags)
    {
        var handle = UnixCalls.Open(path, flags | UnixCalls.NoFollow | UnixCalls.NonBlocking, out int error);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            throw OpenFailure(path, error);
        }
        var kind = UnixCalls.StatusOf(handle).Kind;
        if (kind != FileKind.Regular)
        {
            handle.Dispose();
            throw new UnsafeFileException(path, kind);
        }
        return handle;
    }

    private static IOException OpenFailure(string path, int error) => error switch
    {
        UnixCalls.ErrorLinkLoop => new UnsafeFileException(path, KindOf(path) is FileKind.Link ? FileKind.Link : FileKind.Other),
        UnixCalls.ErrorNoReader => new UnsafeFileException(path, FileKind.Fifo),
        UnixCalls.ErrorNoEntry => new FileNotFoundException(PrintableText.Escape(path) + ": " + UnixCalls.Describe(error), path),
        _ => new IOException(PrintableText.Escape(path) + ": " + UnixCalls.Describe(error)),
    };

    private static void RefuseUnlessRegularOrMissing(string path)
    {
        var kind = KindOf(path);
        if (kind is not (FileKind.Regular or FileKind.Missing)) throw new UnsafeFileException(path, kind);
    }

    /// <summary>Reads to the end, but never more than one byte past the limit: a file still growing is refused, not followed.</summary>
    private static byte[] ReadUpTo(SafeFileHandle handle, long maxBytes, string path)
    {
        var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        long offset = 0;
        while (true)
        {
            int read = RandomAccess.Read(handle, chunk, offset);
            if (read == 0) break;
            offset += read;
            if (offset > maxBytes) throw new FileTooLargeException(path, maxBytes);
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static ReadOnlySpan<byte> StripByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes;
}
