using System.Diagnostics;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.SceneSetup;
using Pegs.Storage;

namespace Pegs.Bench;


/// <summary>
/// One headless frame of a game in play: four pegs of eight rings, two rings on the discard peg,
/// the game-over test and the save of the board included. The active ring fits only the last peg,
/// so the game-over test asks every peg before it gives up.
/// </summary>
internal static class FrameBench
{
    public const float FrameTime = HeadlessRunner.FrameTime;

    /// <summary>
    /// The frame step of a benchmark run: the hosts' own, with the clock held still, so that the
    /// board's countdown never runs out however many frames are timed.
    /// </summary>
    public static Action Stepper(Platform platform)
    {
        var runner = new HeadlessRunner(platform);
        return () => runner.Step(FrameTime);
    }
    public const int PegCount = 4;
    private static readonly int[][] Stacks =
    [
        [1, 2, 3, 4, 5, 6, 7, 8],
        [2, 3, 4, 5, 6, 7, 8, 9],
        [3, 4, 5, 6, 7, 8, 9, 1],
        [4, 5, 6, 7, 8, 9, 1, 6],
    ];
    private static readonly int[] DiscardStack = [2, 5];
    private const string ActiveRing = "6";
    private const double DiscardSecondsLeft = 3600;

    /// <summary>
    /// Launches the benchmark board with the first <paramref name="ringsPerPeg"/> rings of each
    /// stack; <paramref name="firstPeg"/> replaces the first peg's stack and
    /// <paramref name="dealt"/> the rings the queue deals first.
    /// </summary>
    public static Platform Launch(int ringsPerPeg = 8, int[]? firstPeg = null, string dealt = ActiveRing)
    {
        var clock = new FakeClock();
        var quiet = new QuietServices();
        var platform = HeadlessRunner.CreatePlatform(1, new MemorySettingsStore(), clock,
            new ScriptedPublisherSdk { RecordCalls = false, RewardedVideoAvailable = false }, quiet, quiet, new ConsoleErrorLog());
        // A headless run has no mouse: no hover test each frame, as on a touch screen between touches.
        platform.Input.IsMouse = false;
        Platform.Install(platform);

        SeedBoard(platform, ringsPerPeg, firstPeg, dealt);
        SampleScene.Register(platform.Scenes);
        platform.Scenes.Load(SampleScene.Name);
        return platform;
    }

    /// <summary>Stores the benchmark board in the installed platform's settings, as a saved game.</summary>
    public static void SeedBoard(Platform platform, int ringsPerPeg = 8, int[]? firstPeg = null, string dealt = ActiveRing)
    {
        for (int i = 0; i < PegCount; i++)
            StoredValues.SetIntArray(SettingsKeys.TorusKey(i), i == 0 && firstPeg != null ? firstPeg : Stacks[i][..ringsPerPeg]);
        StoredValues.SetIntArray(SettingsKeys.TorusDiscard, DiscardStack);
        StoredValues.SetLong(SettingsKeys.DiscardNextClearTime, platform.Clock.NowTicks + TimeSpan.FromSeconds(DiscardSecondsLeft).Ticks);
        platform.Settings.SetString(SettingsKeys.TorusPreSequence, dealt);
    }

    /// <summary>
    /// Writes the benchmark board into <paramref name="dataDir"/>'s prefs.db, so that the desktop
    /// host can be measured on the same board: `Pegs.Bench seed-board DIR`.
    /// </summary>
    public static void SeedDataDirectory(string dataDir, bool emptyBoard = false)
    {
        DataDirectory.Create(dataDir);
        var log = new ConsoleErrorLog();
        using var store = SqliteSettingsStore.Open(dataDir, log);
        if (emptyBoard)
        {
            // A player who has been here before, with nothing on the board: no first-game tutorial.
            store.Flush();
            new StandInChoices(dataDir, log).AnswerConsent(true);
            return;
        }
        var quiet = new QuietServices();
        var platform = new Platform
        {
            Settings = store,
            Clock = new SystemClock(),
            Random = new SeededRandom(1),
            Sdk = new ScriptedPublisherSdk { RecordCalls = false },
            Leaderboard = quiet,
            Haptics = quiet,
            Log = log,
        };
        Platform.Install(platform);
        SeedBoard(platform);
        store.Flush();
        Platform.Uninstall();
        // A returning player has answered the privacy prompt; it would cover the board.
        new StandInChoices(dataDir, log).AnswerConsent(true);
    }

    public static void Check(Platform platform, int ringsPerPeg = 8)
    {
        var game = GameSystem.Find(platform.Scenes.Active!)!.gameMgr;
        if (!game.IsActive) throw new InvalidOperationException("the benchmark board is not in play");
        var pegs = game.pivotsMgr.Pivots;
        for (int i = 0; i < PegCount; i++)
            if (pegs[i].Height != ringsPerPeg || pegs[i].IsBusy())
                throw new InvalidOperationException($"peg {i} holds {pegs[i].Height} rings");
        if (game.discardPivot.Height != DiscardStack.Length) throw new InvalidOperationException("discard peg changed");
    }

    public readonly record struct Result(double MicrosecondsPerFrame, double BytesPerFrame);

    public static Result Measure(Action frame, int frames)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new Result(clock.Elapsed.TotalMicroseconds / frames, (double)allocated / frames);
    }
}
