using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// One game per data folder. Two games on one folder each save their own board over the other's
/// every frame and interleave their event lines, so a process takes this lock before it reads or
/// writes anything there and holds it for its whole run. The lock is the kernel's (an exclusive
/// <c>flock</c> on <c>pegs.lock</c> in the folder): it goes with the process however that ends, so a
/// crash never leaves a folder that cannot be played on. The holder writes its process id into
/// the file, so that a second launch can say which process has the folder.
/// <para>
/// The window, headless runs, replays and the simulator all take it:
/// <code>using var held = DataFolderLock.Acquire(folder); // DataFolderInUseException when taken</code>
/// </para>
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "pegs.lock";

    // Between opening the file and locking it, the holder may have removed it on its way out; a
    // few tries settle that, and more would mean something keeps replacing the file.
    private const int MaxAttempts = 8;
    private const int MaxPidBytes = 32;

    private readonly FileStream _file;
    private bool _released;

    private DataFolderLock(string folder, string path, FileStream file)
    {
        Folder = folder;
        FilePath = path;
        _file = file;
    }

    /// <summary>The folder this lock holds.</summary>
    public string Folder { get; }

    /// <summary>The lock file in it.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (which must exist), or throws
    /// <see cref="DataFolderInUseException"/> at once when another process holds it; never waits.
    /// Other failures (a lock file that is a link, a folder out of reach) are <see cref="IOException"/>s.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string path = Path.Combine(folder, FileName);
        if (!UnixCalls.IsAvailable)
        {
            // Elsewhere .NET's own sharing rules make an open file the lock, without the holder's id.
            try
            {
                return new DataFolderLock(folder, path, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (File.Exists(path))
            {
                throw new DataFolderInUseException(folder, null);
            }
        }
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            SafeFileHandle handle = OpenLockFile(path);
            try
            {
                if (!UnixCalls.TryLockExclusive(handle, out int error))
                {
                    if (error == UnixCalls.ErrorWouldBlock) throw new DataFolderInUseException(folder, ReadHolder(handle));
                    throw new IOException("cannot lock " + PrintableText.Escape(path) + ": " + UnixCalls.Describe(error));
                }
                // Locked: but if the holder removed the file between our open and our lock, what we
                // hold is a file nobody else will ever open again. Only the file at the name counts.
                var held = UnixCalls.StatusOf(handle);
                if (UnixCalls.StatusOf(path) is not { } named || named.Inode != held.Inode || named.Device != held.Device)
                {
                    handle.Dispose();
                    continue;
                }
                var file = new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
                WriteHolder(file);
                return new DataFolderLock(folder, path, file);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        throw new IOException("cannot lock " + PrintableText.Escape(path) + ": it keeps being replaced");
    }

    /// <summary>Removes the lock file and lets the folder go; the next process finds the folder as it was before.</summary>
    public void Dispose()
    {
        if (_released) return;
        _released = true;
        try
        {
            // Removed while still held, so no one can lock the name and lose it to our removal.
            File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind it does no harm: the next launch locks it again.
        }
        _file.Dispose();
    }

    private static SafeFileHandle OpenLockFile(string path)
    {
        var handle = UnixCalls.Open(path, UnixCalls.ReadWrite | UnixCalls.Create | UnixCalls.NoFollow | UnixCalls.NonBlocking, out int error);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            if (error == UnixCalls.ErrorLinkLoop) throw new UnsafeFileException(path, FileKind.Link);
            if (error == UnixCalls.ErrorNoReader) throw new UnsafeFileException(path, FileKind.Fifo);
            throw new IOException("cannot open " + PrintableText.Escape(path) + ": " + UnixCalls.Describe(error));
        }
        var kind = UnixCalls.StatusOf(handle).Kind;
        if (kind != FileKind.Regular)
        {
            handle.Dispose();
            throw new UnsafeFileException(path, kind);
        }
        return handle;
    }

    private static void WriteHolder(FileStream file)
    {
        file.SetLength(0);
        file.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
    }

    /// <summary>The id the holder wrote, when it has written one yet.</summary>
    private static int? ReadHolder(SafeFileHandle handle)
    {
        Span<byte> bytes = stackalloc byte[MaxPidBytes];
        int read;
        try
        {
            read = RandomAccess.Read(handle, bytes, 0);
        }
        catch (IOException)
        {
            return null;
        }
        return int.TryParse(Encoding.ASCII.GetString(bytes[..read]).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0
            ? pid : null;
    }
}
