namespace Pegs.Tests.Desktop;

/// <summary>Runs the packaging scripts, dotnet and dpkg for the install tests, headless, with an environment of their own.</summary>
public static class PackagingProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    /// <summary>Runs <paramref name="file"/> with no display; <paramref name="environment"/> sets variables (a null value removes one).</summary>
    public static DesktopProcess.Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, string file, params string[] args)
    {
        // A build server started from here would keep the output pipes open after the build ends.
        var all = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>()) { ["MSBUILDDISABLENODEREUSE"] = "1" };
        return DesktopProcess.Run(file, args, unsetDisplay: true, environment: all, timeout: timeout);
    }

    public static DesktopProcess.Result Run(IReadOnlyDictionary<string, string?>? environment, string file, params string[] args) =>
        Run(Timeout, environment, file, args);

    public static bool OnPath(string name) => DesktopProcess.FindOnPath(name) != null;
}
