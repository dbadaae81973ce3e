using System.Security.Cryptography;
using System.Text;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Writes a replay file as the run goes: the header at launch, one small record a frame, and at the
/// end the frame count and a SHA-256 of everything before it, so that a damaged or cut-short file is
/// known for one. Each frame is encoded into a reused buffer and handed to a buffered file stream:
/// well under a microsecond a frame.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly MemoryStream _buffer = new();
    private readonly BinaryWriter _writer;
    private int _frames;
    private bool _finished;

    public ReplayWriter(string path, ReplayHeader header)
    {
        _file = SafeFiles.OpenForWriting(path, truncate: true, bufferSize: 1 << 16);
        _writer = new BinaryWriter(_buffer, Encoding.UTF8, leaveOpen: true);
        _writer.Write(ReplayFormat.Magic);
        _writer.Write(ReplayFormat.Version);
        ReplayFormat.WriteHeader(_writer, header);
        Emit();
    }

    public int Frames => _frames;

    public void Append(in ReplayFrame frame)
    {
        _writer.Write(ReplayFormat.FrameTag);
        ReplayFormat.WriteFrame(_writer, frame);
        Emit();
        _frames++;
    }

    /// <summary>Closes the file with its frame count and checksum; a file never finished is refused on replay.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        _writer.Write(ReplayFormat.EndTag);
        _writer.Write(_frames);
        Emit();
        _file.Write(_hash.GetHashAndReset());
        _file.Flush();
    }

    public void Dispose()
    {
        Finish();
        _writer.Dispose();
        _file.Dispose();
        _hash.Dispose();
    }

    private void Emit()
    {
        _writer.Flush();
        var bytes = _buffer.GetBuffer().AsSpan(0, (int)_buffer.Length);
        _hash.AppendData(bytes);
        _file.Write(bytes);
        _buffer.SetLength(0);
    }
}
