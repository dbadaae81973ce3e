using System.Diagnostics;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// Real processes on one data folder: a second game while one plays is turned away with one line
/// naming the folder and the process that has it, and exits 1; a game that was killed leaves no
/// lock behind. SIGTERM, SIGINT and SIGQUIT end a game as closing the window does.
/// </summary>
public sealed class OneGamePerFolderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-folder-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = [];

    public OneGamePerFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var p in _started)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string Dir(string name) => Path.Combine(_dir, name);

    private Process Start(params string[] args)
    {
        var p = DesktopProcess.StartWithoutDisplay(args);
        _started.Add(p);
        return p;
    }

    private static bool HasMerged(string dataDir)
    {
        try
        {
            string path = Path.Combine(dataDir, LocalPublisherSdk.EventsFileName);
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(read).ReadToEnd().Contains("\"Merge_", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static List<KeyValuePair<string, SettingsEntry>> StoredRows(string dataDir)
    {
        using var store = SqliteSettingsStore.Open(dataDir, new RecordingErrorLog());
        return store.Rows().ToList();
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_is_turned_away_and_a_killed_game_leaves_the_folder_free()
    {
        var recording = Dir("short.rpl");
        Assert.Equal(0, DesktopProcess.RunWithoutDisplay("--headless", "--bot", "--frames", "60", "--record", recording, "--data-dir", Dir("elsewhere")).ExitCode);

        var data = Dir("shared");
        var first = Start("--headless", "--bot", "--data-dir", data);
        DesktopProcess.WaitUntil(() => HasMerged(data), "the first game to play");

        // A plain launch, a headless one and a replay: each one line naming the folder and the first game.
        foreach (var args in new[] { new[] { "--headless", "--bot", "--frames", "60" }, ["--headless", "--replay", recording] })
        {
            var second = DesktopProcess.RunWithoutDisplay([.. args, "--data-dir", data]);
            Assert.True(second.ExitCode == 1, $"exit {second.ExitCode}: {second.Stderr}");
            var line = Assert.Single(second.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(data, line);
            Assert.Contains($"process {first.Id}", line);
        }
        Assert.False(first.HasExited);

        // The kernel lets go of a killed process's lock: the next game plays.
        first.Kill();
        first.WaitForExit();
        var third = DesktopProcess.RunWithoutDisplay("--headless", "--bot", "--frames", "60", "--data-dir", data);
        Assert.True(third.ExitCode == 0, third.Stderr);
    }

    // A desktop session or systemd sends TERM; Ctrl+C in a terminal INT, Ctrl+\ QUIT.
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("QUIT")]
    public void A_stop_signal_ends_the_game_with_its_last_frame_saved_and_the_log_folded_in(string signal)
    {
        var data = Dir("played");
        var recording = Dir("played.rpl");
        var game = Start("--headless", "--bot", "--record", recording, "--data-dir", data);
        DesktopProcess.WaitUntil(() => HasMerged(data), "the game to play");

        DesktopProcess.Signal(game, signal);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), $"SIG{signal} must end the game");
        Assert.Equal(0, game.ExitCode);
        Assert.False(File.Exists(Path.Combine(data, SqliteSettingsStore.FileName + "-wal")), "the write-ahead log must be folded in");
        Assert.False(File.Exists(Path.Combine(data, SqliteSettingsStore.FileName + "-shm")));

        // The recording was closed properly, and playing it again ends on the very rows the game left:
        // its last frame was saved.
        var again = Dir("again");
        var replay = DesktopProcess.RunWithoutDisplay("--headless", "--replay", recording, "--data-dir", again);
        Assert.True(replay.ExitCode == 0, replay.Stderr);
        Assert.Equal(StoredRows(again), StoredRows(data));
    }
}
