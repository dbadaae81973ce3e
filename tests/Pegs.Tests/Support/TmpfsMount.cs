using System.Diagnostics;

namespace Pegs.Tests.Support;

/// <summary>
/// A tmpfs of a given size mounted over a folder, for games on a disk that fills up. Mounting
/// needs root; where it fails, <see cref="Error"/> holds what mount said, so a test can skip with
/// it, and nothing is unmounted.
/// </summary>
public sealed class TmpfsMount : IDisposable
{
    private readonly string _folder;

    public TmpfsMount(string folder, string size)
    {
        _folder = folder;
        Error = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
    }

    /// <summary>Null when the tmpfs is mounted, else why it is not.</summary>
    public string? Error { get; }

    public void Dispose()
    {
        if (Error == null) Run("umount", "-l", _folder);
    }

    /// <summary>Runs a command; null when it succeeded, else what went wrong.</summary>
    private static string? Run(string command, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            string error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : (error.Trim() is { Length: > 0 } e ? e : "exit code " + process.ExitCode);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return ex.Message;
        }
    }
}
