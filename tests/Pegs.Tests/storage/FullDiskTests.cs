using System.Text.Json;
using Microsoft.Data.Sqlite;
using Pegs.Storage;
using Pegs.Tests.Engine;
using Pegs.Tests.Support;

namespace Pegs.Tests.Storage;

/// <summary>
/// Games on a small file system that fills up: play goes on, the last good save is kept, events
/// are dropped with one error, and both resume once space returns, also for a launch that began
/// on the full disk. Needs a tmpfs mount (root); skipped with a message where mounting fails.
/// </summary>
[Collection("Platform")]
public sealed class FullDiskTests : IDisposable
{
    private const string Size = "4m";
    private readonly TempDirectory _dir = new();
    private readonly string _filler;
    private readonly TmpfsMount _mount;

    public FullDiskTests()
    {
        _mount = new TmpfsMount(_dir.Path, Size);
        _filler = _dir.File("filler");
    }

    public void Dispose()
    {
        _mount.Dispose();
        _dir.Dispose();
    }

    [SkippableFact]
    public void Play_goes_on_when_the_disk_fills_and_saving_resumes_when_space_returns()
    {
        Skip.If(_mount.Error != null, "cannot mount a small tmpfs here (" + _mount.Error + ")");

        long progressSaved;
        using (var game = new DiskGame(_dir.Path))
        {
            game.Run(600);
            Fill();
            game.Run(1800);
            Assert.Single(game.Log.Messages, m => m.Contains("events.jsonl", StringComparison.Ordinal));
            Assert.Single(game.Log.Messages, m => m.StartsWith("Could not save settings", StringComparison.Ordinal));
            // Games end while the disk is full; their scores wait in memory, with one error at most.
            Assert.InRange(game.Log.Messages.Count(m => m.StartsWith("Could not save the leaderboard", StringComparison.Ordinal)), 0, 1);

            File.Delete(_filler);
            game.Run(600);
            Assert.Contains(game.Log.Messages, m => m.StartsWith("Writing ", StringComparison.Ordinal) && m.Contains("events.jsonl", StringComparison.Ordinal));
            Assert.Contains(game.Log.Messages, m => m.StartsWith("Settings are being saved again", StringComparison.Ordinal));
            progressSaved = StoredValues.GetLong(SettingsKeys.Progress, 0);
        }
        Assert.True(progressSaved > 0);
        Assert.Equal(progressSaved, StoredProgress());

        // A launch on a disk already full: it may not even open the store's file, yet it saves once it can.
        Fill();
        long progressLater;
        using (var game = new DiskGame(_dir.Path, seed: 2))
        {
            game.Run(1800);
            File.Delete(_filler);
            game.Run(SqliteSettingsStore.ReopenEveryFlushes * 2);
            Assert.True(game.Store.IsPersistent, string.Join("\n", game.Log.Messages));
            progressLater = StoredValues.GetLong(SettingsKeys.Progress, 0);
        }
        Assert.True(progressLater >= progressSaved);
        Assert.Equal(progressLater, StoredProgress());

        // Lines cut short by the full disk were cut off again: every line is whole JSON.
        foreach (string line in File.ReadLines(_dir.File(LocalPublisherSdk.EventsFileName)))
        {
            using var _ = JsonDocument.Parse(line);
        }
    }

    private long StoredProgress()
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _dir.File(SqliteSettingsStore.FileName), Pooling = false }.ToString());
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
        long Half(string suffix)
        {
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT value FROM prefs WHERE key = $k";
            read.Parameters.AddWithValue("$k", SettingsKeys.Progress + suffix);
            return Convert.ToInt64(read.ExecuteScalar() ?? 0L);
        }
        return StoredValues.Join((int)Half(StoredValues.LowBitsSuffix), (int)Half(StoredValues.HighBitsSuffix));
    }

    /// <summary>Writes a file until the file system refuses another byte.</summary>
    private void Fill()
    {
        using var filler = new FileStream(_filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        byte[] block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full: a last partial block may have gone in; what is left is less than a block.
        }
        try
        {
            while (true) filler.Write(block, 0, 1);
        }
        catch (IOException)
        {
        }
    }
}
