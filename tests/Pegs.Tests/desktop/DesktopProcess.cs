using System.Diagnostics;
using System.Reflection;

namespace Pegs.Tests.Desktop;

/// <summary>Runs the built desktop host as its own process, under Xvfb when a window is wanted.</summary>
public static class DesktopProcess
{
    public const string Xvfb = "Xvfb";
    public const string XvfbScreen = "-screen 0 1280x1024x24";
    // A guard against a run that hangs, not a measure of speed: on a machine loaded several times
    // over (CI beside other jobs), a 100,000-frame headless run or a window test takes minutes.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(5);

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>True when the window tests must run: in CI a missing Xvfb is a failure, not a skip.</summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static bool HasXvfb => FindOnPath(Xvfb) != null;

    /// <summary>
    /// Answers the first-launch privacy card in a data directory, as a player who has launched the
    /// game before: the card would otherwise cover the board and take the pointer.
    /// </summary>
    public static void AnswerConsent(string dataDir) =>
        new Pegs.Services.StandInChoices(dataDir, new Pegs.Services.RecordingErrorLog()).AnswerConsent(eventsEnabled: true);

    public static Result RunInWindow(params string[] args) => RunOnXServer(XvfbScreen, args);

    /// <summary>Runs the host under an Xvfb started with <paramref name="serverArgs"/> (say, one without GLX).</summary>
    public static Result RunOnXServer(string serverArgs, params string[] args) => RunUnderXvfb(serverArgs, [DotnetHost(), HostPath(), .. args]);

    /// <summary>
    /// Runs a bash <paramref name="script"/> on its own X server, for what other X clients do to the
    /// game's window meanwhile: the script starts the host with "$@", which holds the host's command
    /// and <paramref name="args"/>.
    /// </summary>
    public static Result RunScriptInWindow(string script, params string[] args) => RunScriptOnXServer(XvfbScreen, script, args);

    /// <summary>As <see cref="RunScriptInWindow"/>, on an Xvfb started with <paramref name="serverArgs"/> (say, a bigger screen).</summary>
    public static Result RunScriptOnXServer(string serverArgs, string script, params string[] args) =>
        RunUnderXvfb(serverArgs, ["bash", "-c", script, "bash", DotnetHost(), HostPath(), .. args]);

    private static Result RunUnderXvfb(string serverArgs, string[] command)
    {
        if (!HasXvfb) throw new InvalidOperationException($"{Xvfb} is not installed (package xvfb); the window tests need it.");
        // Each run has an X server of its own, which picks a free display number itself (-displayfd)
        // and is gone before the next test can look for one: tests run side by side never meet
        // another's server, nor one that is shutting down.
        using var server = XServer.Start(serverArgs);
        return Run(command[0], [.. command[1..]], unsetDisplay: false, display: server.Display);
    }

    /// <summary>Runs the host directly, with no X display at all.</summary>
    public static Result RunWithoutDisplay(params string[] args)
    {
        var all = new List<string> { HostPath() };
        all.AddRange(args);
        return Run(DotnetHost(), all, unsetDisplay: true);
    }

    /// <summary>
    /// Starts the host with no display and leaves it running, for what happens to a game while it
    /// plays (a second launch, a signal). Its output is drained so that it never blocks on a full pipe.
    /// </summary>
    public static Process StartWithoutDisplay(params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(HostPath());
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start the desktop host.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Sends <paramref name="signal"/> (such as TERM) to a process, as a desktop session or systemd would.</summary>
    public static void Signal(Process process, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -{signal} {process.Id} failed");
    }

    /// <summary>Waits for <paramref name="condition"/>, failing the test after <paramref name="seconds"/>.</summary>
    public static void WaitUntil(Func<bool> condition, string what, int seconds = 180)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited {seconds} s for {what}.");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Runs <paramref name="file"/> and waits for it: with no display, or on <paramref name="display"/>;
    /// <paramref name="environment"/> sets variables for it (a null value removes one).
    /// </summary>
    public static Result Run(string file, IEnumerable<string> args, bool unsetDisplay, string? display = null,
        IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (unsetDisplay || display != null)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            info.Environment.Remove("XAUTHORITY");
        }
        if (display != null) info.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        var limit = timeout ?? Timeout;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {file}.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {limit.TotalSeconds} s.");
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The checkout the tests were built from, for the files beside the code (packaging/).</summary>
    public static string RepositoryRoot =>
        typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "RepositoryRoot").Value!;

    private static string HostPath()
    {
        var path = typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "DesktopHostPath")?.Value;
        if (path == null || !File.Exists(path)) throw new FileNotFoundException("The desktop host was not built.", path);
        return path;
    }

    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
