namespace Pegs.Tests.Services;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

/// <summary>
/// Links and special files where the game keeps its own: nothing is written through a link (its
/// target may be any file of the player's), a FIFO or a device is never read (one hangs, the other
/// never ends), each is refused with a logged line and left as it is, and what the game creates is
/// the player's only.
/// </summary>
[Collection("Platform")]
public sealed class SpecialFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly TempDirectory _outside = new();
    private readonly RecordingErrorLog _log = new();

    public void Dispose()
    {
        _dir.Dispose();
        _outside.Dispose();
    }

    public static TheoryData<string, string> LinkedNames => new()
    {
        // The name itself, and the name the game writes beside it before moving it over.
        { LocalLeaderboard.FileName, "report a score" },
        { LocalLeaderboard.FileName + ".tmp", "report a score" },
        { StandInChoices.FileName, "answer the privacy card" },
        { StandInChoices.FileName + ".tmp", "answer the privacy card" },
        { LocalPublisherSdk.CohortFileName + ".tmp", "save a cohort" },
        { LocalPublisherSdk.EventsFileName, "log an event" },
        { SqliteSettingsStore.FileName, "save a setting" },
    };

    [Theory]
    [MemberData(nameof(LinkedNames))]
    public void Nothing_is_written_through_a_link_in_the_data_folder(string name, string action)
    {
        // A leaderboard the player keeps elsewhere; empty for the store, which SQLite would make a database of.
        string target = _outside.File("precious");
        byte[] precious = name == SqliteSettingsStore.FileName ? [] : "{\"board\":[]}"u8.ToArray();
        File.WriteAllBytes(target, precious);
        string link = _dir.File(name);
        File.CreateSymbolicLink(link, target);

        var clock = new FakeClock();
        switch (action)
        {
            case "report a score":
                new LocalLeaderboard(_dir.Path, clock, _log).ReportScore("board", 500, _ => { });
                break;
            case "answer the privacy card":
                new StandInChoices(_dir.Path, _log).AnswerConsent(eventsEnabled: false);
                break;
            case "save a cohort":
                using (var sdk = new LocalPublisherSdk(_dir.Path, clock, _log, new InterstitialPacing(clock.NowTicks))) sdk.OverridePlayerCohort("Zoning");
                break;
            case "log an event":
                using (var sdk = new LocalPublisherSdk(_dir.Path, clock, _log, new InterstitialPacing(clock.NowTicks))) sdk.TrackCustomEvent("Init");
                break;
            case "save a setting":
                using (var store = SqliteSettingsStore.Open(_dir.Path, _log))
                {
                    store.SetInt("PivotCount", 3);
                    store.Flush();
                }
                break;
        }

        Assert.Equal(precious, File.ReadAllBytes(target));
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Contains(_log.Messages, m => m.Contains(name, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LocalLeaderboard.FileName, 2 * 1024 * 1024)]
    [InlineData(StandInChoices.FileName, 100 * 1024)]
    [InlineData(LocalPublisherSdk.CohortFileName, 100 * 1024)]
    public void A_file_larger_than_the_game_writes_is_moved_aside_unread(string name, int bytes)
    {
        // Well-formed, so only its size can be held against it: a JSON object padded with spaces, or a long cohort.
        string text = name == LocalPublisherSdk.CohortFileName ? new string('Z', bytes) : "{" + new string(' ', bytes) + "}";
        File.WriteAllText(_dir.File(name), text);

        var clock = new FakeClock();
        var leaderboard = new LocalLeaderboard(_dir.Path, clock, _log);
        using var sdk = new LocalPublisherSdk(_dir.Path, clock, _log, new InterstitialPacing(clock.NowTicks));

        Assert.False(File.Exists(_dir.File(name)));
        var aside = Assert.Single(Directory.GetFiles(_dir.Path, name + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Single(_log.Messages, m => m.Contains(name, StringComparison.Ordinal));
        Assert.Empty(leaderboard.Scores("board"));
        Assert.Null(sdk.GetPlayerCohort());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void What_the_game_creates_is_readable_by_the_player_only()
    {
        string folder = Path.Combine(_dir.Path, "new", "Pegs");
        DataDirectory.Create(folder);
        using (var game = new Support.DiskGame(folder))
        {
            game.Run(600);
            game.Sdk.OverridePlayerCohort("Zoning");
            game.Sdk.EventsEnabled = true;
            game.Leaderboard.ReportScore("board", 10, _ => { });
            // Still open: the store's log and shared-memory files are there too.
            Assert.True(File.Exists(Path.Combine(folder, SqliteSettingsStore.FileName + "-wal")));
            foreach (string file in Directory.GetFiles(folder))
            {
                Assert.True((File.GetUnixFileMode(file) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) == 0,
                    $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
            }
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }
}
