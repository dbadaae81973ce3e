using System.Runtime.InteropServices;

namespace Pegs.Desktop.Audio;

/// <summary>
/// Points the process's standard error at /dev/null for a moment. The sound libraries under raylib
/// (ALSA above all) print dozens of lines when a machine has no sound card; for a game that simply
/// plays on in silence those lines are noise, not news.
/// </summary>
internal sealed partial class QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;
    private readonly int _saved = -1;

    public QuietStderr()
    {
        if (!OperatingSystem.IsLinux()) return;
        Console.Error.Flush();
        int devNull = open("/dev/null", WriteOnly);
        if (devNull < 0) return;
        _saved = dup(StderrFd);
        if (_saved >= 0) dup2(devNull, StderrFd);
        close(devNull);
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StderrFd);
        close(_saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
