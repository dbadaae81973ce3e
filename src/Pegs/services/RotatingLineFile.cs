using System.Globalization;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// An append-only file of whole lines that never stops the game: a line that cannot be written
/// (full disk, file out of reach) is dropped with one logged error for the whole failing stretch,
/// and writing resumes by itself once a line goes through again. Past a size limit the file is
/// started afresh and the few before it are kept as <c>name.1</c> (newest) to <c>name.N</c>, so
/// a long run does not fill the disk with it.
/// </summary>
public sealed class RotatingLineFile : IDisposable
{
    private readonly string _path;
    private readonly long _limitBytes;
    private readonly int _keptOldFiles;
    private readonly IErrorLog _log;
    private FileStream? _stream;
    // Kept here rather than asked of the file at every line: one system call fewer per event.
    private long _length;
    private bool _failing;

    public RotatingLineFile(string path, long limitBytes, int keptOldFiles, IErrorLog log)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(keptOldFiles);
        _path = path;
        _limitBytes = limitBytes;
        _keptOldFiles = keptOldFiles;
        _log = log;
    }

    /// <summary>The name an older file is kept under: 1 is the newest.</summary>
    public static string OldFilePath(string path, int age) => path + "." + age.ToString(CultureInfo.InvariantCulture);

    /// <summary>Appends one whole line (its line break included); true when it was written.</summary>
    public bool Append(ReadOnlySpan<byte> line)
    {
        long start = -1;
        try
        {
            _stream ??= Open();
            if (_length > 0 && _length + line.Length > _limitBytes)
            {
                Rotate();
                _stream = Open();
            }
            start = _length;
            // Unbuffered: the bytes are with the system when Write returns, and a failed write
            // leaves nothing behind that a later flush or close could trip over again.
            _stream.Write(line);
            _length += line.Length;
            if (_failing)
            {
                _failing = false;
                _log.Error("Writing " + _path + " again");
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DropPartialLine(start);
            Close();
            if (!_failing)
            {
                _failing = true;
                _log.Error("Could not write " + _path + " (" + ex.Message + "); lines are dropped until it can be written again");
            }
            return false;
        }
    }

    public void Dispose() => Close();

    private FileStream Open()
    {
        // Not FileMode.Append: that mode forbids cutting a half-written line off again.
        // Never through a link or into a FIFO or a device: refused, logged once, and tried again at the next line.
        var stream = SafeFiles.OpenForWriting(_path, truncate: false);
        _length = stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private void Rotate()
    {
        Close();
        if (_keptOldFiles == 0)
        {
            File.Delete(_path);
            return;
        }
        File.Delete(OldFilePath(_path, _keptOldFiles));
        for (int age = _keptOldFiles - 1; age >= 1; age--)
        {
            string older = OldFilePath(_path, age);
            if (File.Exists(older)) File.Move(older, OldFilePath(_path, age + 1));
        }
        File.Move(_path, OldFilePath(_path, 1));
    }

    /// <summary>A full disk can take part of a line: cut it off, so the file stays whole lines.</summary>
    private void DropPartialLine(long start)
    {
        if (_stream == null || start < 0) return;
        try
        {
            if (_stream.Length > start) _stream.SetLength(start);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The next line starts after the fragment; readers skip a line that does not parse.
        }
    }

    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered, so nothing was lost; the handle is gone either way.
        }
        _stream = null;
    }
}
