using System.Diagnostics;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A launch on a data folder where one of the game's files is a FIFO or a link to a device that
/// never ends: the game starts and plays without reading it, says so in one line, and leaves it.
/// </summary>
public sealed class SpecialFileLaunchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-special-" + Guid.NewGuid().ToString("N"));

    public SpecialFileLaunchTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(LocalPublisherSdk.EventsFileName, "fifo")]
    [InlineData(LocalLeaderboard.FileName, "fifo")]
    [InlineData(StandInChoices.FileName, "fifo")]
    [InlineData(LocalPublisherSdk.CohortFileName, "fifo")]
    [InlineData(SqliteSettingsStore.FileName, "fifo")]
    [InlineData(LocalLeaderboard.FileName, "/dev/zero")]
    [InlineData(StandInChoices.FileName, "/dev/urandom")]
    [InlineData(LocalPublisherSdk.CohortFileName, "/dev/zero")]
    public void A_FIFO_or_a_device_in_place_of_a_file_neither_hangs_nor_fills_memory(string name, string what)
    {
        string path = Path.Combine(_dir, name);
        if (what == "fifo") MakeFifo(path);
        else File.CreateSymbolicLink(path, what);

        var run = DesktopProcess.RunWithoutDisplay("--headless", "--bot", "--frames", "120", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
        Assert.All(lines, line => Assert.Contains(name, line));
        Assert.Equal(what == "fifo" ? "fifo" : "symbolic link", KindOf(path));
    }

    /// <summary>What stat says the name is: "fifo", "symbolic link", "regular file".</summary>
    private static string KindOf(string path)
    {
        using var stat = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        string kind = stat.StandardOutput.ReadToEnd().Trim();
        stat.WaitForExit();
        return kind;
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]))!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
