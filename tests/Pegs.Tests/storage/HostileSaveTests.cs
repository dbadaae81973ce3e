using System.Buffers.Binary;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using Microsoft.Data.Sqlite;
using Pegs.Tests.Engine;
using Pegs.Tests.Support;

namespace Pegs.Tests.Storage;

/// <summary>
/// Whole headless games over data directories seeded with hostile values for every key the game
/// reads: none may throw, hang or grow without bound, and the files must be sound afterwards.
/// </summary>
[Collection("Platform")]
public sealed class HostileSaveTests
{
    private const int Cases = 100;
    // About half a minute of play each: several games' worth of landings, merges and finishes.
    private const int FramesPerGame = 1800;
    private const int MemorySampleEvery = 300;
    // Far above a game's own heap (a few MB); a stack built from a limit of millions is far above it.
    private const long MostManagedBytes = 256L * 1024 * 1024;
    private const int MostRingsOnAPeg = 11;

    [Fact]
    public void Games_on_hostile_saves_run_to_the_end_and_leave_sound_files()
    {
        var property = Prop.ForAll(HostileSave.Any.ToArbitrary(), (HostileSave save) => PlayOn(save));
        Check.One(Config.QuickThrowOnFailure.WithMaxTest(Cases).WithReplay(1234567UL, 89UL), property);
    }

    private static void PlayOn(HostileSave save)
    {
        using var dir = new TempDirectory();
        save.WriteTo(dir.Path);
        long heapPeak = 0;
        using (var game = new DiskGame(dir.Path))
        {
            game.Run(FramesPerGame, frame =>
            {
                if (frame % MemorySampleEvery == 0) heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
            });
        }
        Assert.InRange(heapPeak, 0, MostManagedBytes);

        string prefs = dir.File(SqliteSettingsStore.FileName);
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = prefs, Pooling = false }.ToString()))
        {
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        var log = new RecordingErrorLog();
        using (var reopened = SqliteSettingsStore.Open(dir.Path, log))
        {
            Assert.Null(reopened.MovedAsidePath);
            foreach (string key in HostileSave.BoardKeys)
            {
                // Whatever the game wrote there is a board it can read back; a seeded value it never touched may stay.
                // (The game writes boards only as text, so a row of another kind is one it never touched.)
                const string none = "\0none";
                string text = reopened.GetString(key, none);
                bool seeded = save.Rows.Any(r => r.Key == key && r.Kind == "text" && Equals(r.Value, text));
                if (text != none && !seeded) AssertSoundBoard(key, text);
            }
        }
        foreach (string line in File.Exists(dir.File("events.jsonl")) ? File.ReadLines(dir.File("events.jsonl")) : [])
        {
            using var _ = JsonDocument.Parse(line);
        }
        // A leaderboard the game wrote (or set aside and began afresh) reads back without complaint.
        if (File.Exists(dir.File(LocalLeaderboard.FileName)) && File.ReadAllText(dir.File(LocalLeaderboard.FileName)) != save.Leaderboard)
        {
            var boardLog = new RecordingErrorLog();
            _ = new LocalLeaderboard(dir.Path, new FakeClock(), boardLog);
            Assert.Empty(boardLog.Messages);
        }
    }

    private static void AssertSoundBoard(string key, string text)
    {
        byte[] bytes = Convert.FromBase64String(text);
        Assert.True(bytes.Length % 4 == 1 && bytes[0] == 1, key + " holds " + text);
        int rings = bytes.Length / 4;
        Assert.InRange(rings, 0, MostRingsOnAPeg);
        for (int i = 0; i < rings; i++)
        {
            int v = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * i));
            Assert.True(v is >= 1 and <= 11 or >= 1001 and <= 1011, key + " holds ring value " + v);
        }
    }
}
