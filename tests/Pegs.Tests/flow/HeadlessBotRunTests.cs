/*
 * Starts the built desktop program as its own process, lets the bot play with seed 1 and 100000
 * frames, and then reads what that process left in its data directory. The store is opened only
 * after the exit code has been checked, and it is closed again before the directory is deleted.
 */
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Tests.Desktop;

namespace Pegs.Tests.Flow;

/// <summary>The built desktop program, headless, played by the bot on a fresh data directory.</summary>
public class HeadlessBotRunTests
{
    [Fact]
    public void HeadlessBotRunLeavesAScoreProgressAndEvents()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pegs-bot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = DesktopProcess.RunWithoutDisplay("--headless", "--bot", "--frames", "100000", "--seed", "1", "--data-dir", dir);
            Assert.True(run.ExitCode == 0, run.Stderr);

            // A long is stored as two ints under suffixed keys, so both halves are read and
            // joined; a missing half reads as 0.
            long Stored(SqliteSettingsStore store, string key) =>
                StoredValues.Join(store.GetInt(key + StoredValues.LowBitsSuffix, 0), store.GetInt(key + StoredValues.HighBitsSuffix, 0));
            using (var store = SqliteSettingsStore.Open(dir, new RecordingErrorLog()))
            {
                Assert.True(Stored(store, SettingsKeys.BestScore) > 0);
                Assert.True(Stored(store, SettingsKeys.Progress) > 0);
            }
            var events = File.ReadAllText(Path.Combine(dir, LocalPublisherSdk.EventsFileName));
            Assert.Contains("\"Move_", events);
            Assert.Contains("\"Merge_", events);
            Assert.Contains("\"Finish\"", events);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
