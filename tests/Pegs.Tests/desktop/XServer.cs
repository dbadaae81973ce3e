using System.Diagnostics;

namespace Pegs.Tests.Desktop;

/// <summary>
/// An Xvfb of one test's own. The server chooses a free display number and says which once it
/// takes connections (-displayfd), so no two tests can pick the same one, and it is stopped and
/// waited for before the test ends, so no test sees another's server going away.
/// </summary>
public sealed class XServer : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromMinutes(2);

    private readonly Process _process;

    private XServer(Process process, string display)
    {
        _process = process;
        Display = display;
    }

    /// <summary>The DISPLAY value of this server, such as ":3".</summary>
    public string Display { get; }

    /// <param name="serverArgs">Xvfb's own arguments, such as "-screen 0 1280x1024x24".</param>
    public static XServer Start(string serverArgs)
    {
        var info = new ProcessStartInfo(DesktopProcess.Xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Standard output is descriptor 1: the display number arrives there when the server is ready.
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        foreach (var a in serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start Xvfb.");
        var errors = process.StandardError.ReadToEndAsync();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            string why = errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result.Trim() : "";
            process.Dispose();
            throw new InvalidOperationException($"Xvfb {serverArgs} did not start: {why}");
        }
        return new XServer(process, ":" + line.Result.Trim());
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        _process.Dispose();
    }
}
