/*
 * Runs the built game as a separate process to record a session, then replays the file and
 * compares what both runs left on disk. AssertReplayEndsAs is the shared second half: it replays
 * into a new folder and compares the stored rows and the event log. The recordings come from the
 * bot or from scripted mouse and key input in a real window. Other tests spoil a good recording,
 * or aim it at a folder with saves, and expect a refusal. Where a test installs a Platform in its
 * own process, it uninstalls it before launching the game.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

/// <summary>
/// Runs recorded with --record and played again with --replay by the built program: the replay
/// ends with every stored key and every event line as the recorded run left them, and a file that
/// is damaged or from another build is refused with one line and exit code 2.
/// </summary>
[Collection("Platform")]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each theory row gets a
    /// folder of its own and fixed names such as "recorded" cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-replay-test-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Uninstalls the platform here as well, because a test that fails halfway may not have reached
    /// its own Uninstall.
    /// </summary>
    public void Dispose()
    {
        Platform.Uninstall();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string Dir(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The rows are copied to a list before the store closes on return. The lists are compared in
    /// order, so a row that moves counts as a difference too.
    /// </summary>
    private static List<KeyValuePair<string, SettingsEntry>> StoredRows(string dataDir)
    {
        using var store = SqliteSettingsStore.Open(dataDir, new RecordingErrorLog());
        return store.Rows().ToList();
    }

    /// <summary>
    /// Returns the raw text, so the times written in the event lines must match as well. A missing
    /// log throws and fails the test.
    /// </summary>
    private static string Events(string dataDir) => File.ReadAllText(Path.Combine(dataDir, LocalPublisherSdk.EventsFileName));

    /// <summary>Replays <paramref name="file"/> headless into a fresh directory and checks it ends as <paramref name="recorded"/> did.</summary>
    private void AssertReplayEndsAs(string recorded, string file)
    {
        // The folder must be new, since a replay is refused where saves already exist.
        var again = Dir("again-" + Guid.NewGuid().ToString("N"));
        // No seed or frame count is passed, and a recording made in a window is replayed headless
        // too, so the file alone has to determine the run.
        var run = DesktopProcess.RunWithoutDisplay("--headless", "--replay", file, "--data-dir", again);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal(StoredRows(recorded), StoredRows(again));
        Assert.Equal(Events(recorded), Events(again));
    }

    [Theory]
    // A newcomer's first launch (the tutorial, then the game) and a returning player with a board in play.
    [InlineData(false, "simple")]
    [InlineData(true, "lookahead")]
    public void A_recorded_bot_game_replays_to_the_same_end_state(bool returningPlayer, string model)
    {
        var data = Dir("recorded");
        Directory.CreateDirectory(data);
        if (returningPlayer)
        {
            DesktopProcess.AnswerConsent(data);
            // This store closes at the end of the if block, before the game process opens the same
            // folder.
            using var store = SqliteSettingsStore.Open(data, new RecordingErrorLog());
            // The stored array encoding goes through the platform's store.
            Platform.Install(new Platform
            {
                Settings = store, Clock = new FakeClock(), Random = new SeededRandom(1), Sdk = new ScriptedPublisherSdk(),
                Leaderboard = new QuietServices(), Haptics = new QuietServices(), Log = new RecordingErrorLog(),
            });
            StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [5, 4, 3]);
            StoredValues.SetLong(SettingsKeys.Progress, 900);
            store.Flush();
            Platform.Uninstall();
        }
        var file = Dir("bot.rpl");
        var run = DesktopProcess.RunWithoutDisplay("--headless", "--bot", model, "--frames", "8000", "--record", file, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Shows that the bot got as far as merging rings; otherwise two runs in which little
        // happened could match and prove nothing.
        Assert.Contains("\"Merge_", Events(data));
        AssertReplayEndsAs(data, file);
    }

    [WindowFact]
    public void A_recorded_hand_game_in_the_window_replays_to_the_same_end_state()
    {
        // Where the engine's camera shows the start area and two pegs' feet at the window's size.
        var game = TestGame.Start(h => h.Store.SetString(SettingsKeys.TorusPreSequence, "1,2,2"));
        var camera = game.Host.Scene.MainCamera!;
        Vector2 Pixel(Vector3 world) => new(camera.WorldToScreenPoint(world).X, camera.WorldToScreenPoint(world).Y);
        var from = Pixel(TorusLine.ActiveSlot with { Y = 0f });
        var peg1 = Pixel(game.Pegs[1].Transform.Position with { Y = 0f });
        var peg3 = Pixel(game.Pegs[3].Transform.Position with { Y = 0f });
        // The merge event expected below names the peg by id, while the drag aims at it by index,
        // so the two must agree.
        Assert.Equal(3, game.Pegs[3].id);
        Platform.Uninstall();

        var data = Dir("hand");
        Directory.CreateDirectory(data);
        DesktopProcess.AnswerConsent(data);
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
        {
            // The same ring order as in the game that supplied the pixels. Ring 1 goes to peg 1,
            // the first 2 to peg 3, and the second 2 follows it there and merges, giving Merge(3,
            // 2).
            store.SetString(SettingsKeys.TorusPreSequence, "1,2,2");
            store.Flush();
        }
        var file = Dir("hand.rpl");
        // The second Esc, at frame 50, closes the menu opened by the first, so the board is free
        // for the drag at frame 70.
        var run = DesktopProcess.RunInWindow("--size", "540x960", "--frames", "200", "--data-dir", data, "--record", file,
            "--drag", $"{from.X},{from.Y}@5:{peg1.X},{peg1.Y}@25",
            "--drag", $"{from.X},{from.Y}@70:{peg3.X},{peg3.Y}@90",
            "--key", "abc@40", "--key", "backspace@41", "--key", "enter@42", "--key", "esc@43", "--key", "esc@50",
            // The third ring goes by keyboard: key 4 drops it on the fourth peg, onto the 2 dragged there.
            "--key", "4@130");
        Assert.True(run.ExitCode == 0, run.Stderr);
        var events = Events(data);
        Assert.Contains($"\"{EventNames.Move(1, 1)}\"", events);
        Assert.Contains($"\"{EventNames.Merge(3, 2)}\"", events);

        // The keys went into the recording with the frame they came in.
        var (_, frames) = ReplayFormat.Read(file);
        // The command line counts frames from 1 and this list from 0, so input given at frame 40
        // is found at index 39, and the key at 130 at index 129.
        Assert.Equal(200, frames.Count);
        Assert.Equal("abc", frames[39].TypedText);
        Assert.True(frames[40].BackspacePressed && frames[41].EnterPressed && frames[42].EscapePressed);
        Assert.Equal(GameKeys.Digit4, frames[129].KeysPressed);
        // Index 9 is frame 10, inside the first drag (5 to 25); index 0 comes before it.
        Assert.True(frames[9].PointerPressed && !frames[0].PointerPressed);
        AssertReplayEndsAs(data, file);
    }

    /// <summary>
    /// The first text selects a case of the switch in the test below and must match it exactly:
    /// with no match the good bytes are written unchanged and the replay is not refused. The second
    /// must appear in the error output.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "flip a byte of the header", "damaged" },
        { "flip a byte of a frame", "damaged" },
        { "flip a byte of the checksum", "damaged" },
        { "cut it short", "damaged" },
        { "another build", "recorded by another build" },
        { "not a replay", "is not a replay file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_replay_or_one_from_another_build_is_refused_with_one_line_and_exit_2(string change, string message)
    {
        var data = Dir("source");
        var file = Dir("good.rpl");
        var run = DesktopProcess.RunWithoutDisplay("--headless", "--bot", "--frames", "300", "--record", file, "--data-dir", data);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var bytes = File.ReadAllBytes(file);
        var bad = Dir("bad.rpl");
        switch (change)
        {
            // Exclusive-or with a non-zero mask changes the byte whatever it held, which writing a
            // fixed value would not guarantee.
            case "flip a byte of the header": bytes[20] ^= 0x01; break;
            case "flip a byte of a frame": bytes[bytes.Length / 2] ^= 0x40; break;
            case "flip a byte of the checksum": bytes[^1] ^= 0x80; break;
            case "cut it short": bytes = bytes[..(bytes.Length - 100)]; break;
            case "another build":
            {
                // Written anew through ReplayWriter so that the file is intact and only its build
                // name differs; editing the bytes in place would be reported as damage instead.
                var (header, frames) = ReplayFormat.Read(file);
                using (var writer = new ReplayWriter(bad, header with { Build = header.Build + "-changed" }))
                {
                    foreach (var frame in frames) writer.Append(frame);
                }
                // Read only after the writer has been disposed, so the file is complete. The
                // shared write below then puts the same bytes back.
                bytes = File.ReadAllBytes(bad);
                break;
            }
            case "not a replay": bytes = "{\"seed\": 1}\n"u8.ToArray(); break;
        }
        File.WriteAllBytes(bad, bytes);

        var target = Dir("target");
        var replay = DesktopProcess.RunWithoutDisplay("--headless", "--replay", bad, "--data-dir", target);
        Assert.Equal(2, replay.ExitCode);
        Assert.Contains(message, replay.Stderr);
        // The trailing newline is trimmed first, or Split would return an empty second entry.
        Assert.Single(replay.Stderr.TrimEnd().Split('\n'));
        Assert.False(File.Exists(Path.Combine(target, SqliteSettingsStore.FileName)), "a refused replay must not start a game");
    }

    [Fact]
    public void A_replay_never_plays_into_a_directory_that_holds_saves()
    {
        var data = Dir("saves");
        var file = Dir("r.rpl");
        // The recording run doubles as the setup: it leaves its own saves in the folder the replay
        // is then pointed at.
        Assert.Equal(0, DesktopProcess.RunWithoutDisplay("--headless", "--bot", "--frames", "60", "--record", file, "--data-dir", data).ExitCode);
        var before = StoredRows(data);
        var replay = DesktopProcess.RunWithoutDisplay("--headless", "--replay", file, "--data-dir", data);
        Assert.Equal(2, replay.ExitCode);
        Assert.Contains("holds saves", replay.Stderr);
        // The exit code alone would not show that the saves were left untouched, so the rows are
        // compared with those read before the attempt.
        Assert.Equal(before, StoredRows(data));
    }
}
