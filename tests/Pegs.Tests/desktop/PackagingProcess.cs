using System.Diagnostics;

namespace Pegs.Tests.Desktop;

/// <summary>Runs the packaging scripts, dotnet and dpkg for the install tests, with their own environment.</summary>
public static class PackagingProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Runs <paramref name="file"/>; <paramref name="environment"/> sets variables (a null value
    /// removes one). No display is passed on: what runs here runs headless.
    /// </summary>
    public static DesktopProcess.Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, string file, params string[] args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        // A build server started from here would keep the output pipes open after the build ends.
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {file}.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s.");
        }
        return new DesktopProcess.Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    public static DesktopProcess.Result Run(IReadOnlyDictionary<string, string?>? environment, string file, params string[] args) =>
        Run(Timeout, environment, file, args);

    public static bool OnPath(string name) => DesktopProcess.FindOnPath(name) != null;
}
