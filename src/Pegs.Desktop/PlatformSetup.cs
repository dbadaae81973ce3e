using System.Runtime.CompilerServices;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;
using Pegs.SceneSetup;

namespace Pegs.Desktop;

/// <summary>The services of a real run on this computer, all kept in the data directory.</summary>
internal static class PlatformSetup
{
    /// <param name="clock">The wall clock; a recorded or replayed run reads it once a frame (see <see cref="FrameClock"/>).</param>
    /// <param name="standInCards">Whether the stand-in screens are there; by default only with a window.</param>
    public static Platform Create(HostOptions options, string dataDir, IClock? clock = null, bool? standInCards = null)
    {
        int seed = options.Seed ?? Environment.TickCount;
        var log = new ConsoleErrorLog();
        clock ??= new SystemClock();
        // Someone launching for the first time plays the scripted first game; asked before the store makes its file.
        string? newPlayerCohort = LocalPublisherSdk.IsNewPlayer(dataDir) ? Pegs.Rules.Cohort.Tutorial : null;
        // Only a window can show the stand-in screens; without one every request completes at once.
        IOverlayService overlays = (standInCards ?? !options.Headless) ? new StandInCards() : NoOverlays.Instance;
        // The store (SQLite's first open), the SDK (its JSON reader's first use) and the leaderboard
        // (a file to read) need nothing from each other: they open side by side. So does the event
        // writer's one-time setup, which the first frame's first event would otherwise pay for.
        // The store takes longest (a new player's first launch waits for the disk to create it),
        // so it starts first, on a thread of its own: queued to the thread pool, it would wait
        // for the pool's own start-up, which the others then pay.
        var settings = Task.Factory.StartNew(() => SqliteSettingsStore.Open(dataDir, log), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var sdk = Task.Run(() => new LocalPublisherSdk(dataDir, clock, log, new InterstitialPacing(clock.NowTicks), options.Cohort, options.NoAds, overlays, newPlayerCohort));
        var leaderboard = Task.Run(() => new LocalLeaderboard(dataDir, clock, log, overlays));
        _ = Task.Run(LocalPublisherSdk.PrepareEventLines);
        var platform = new Platform
        {
            Settings = settings.GetAwaiter().GetResult(),
            Clock = clock,
            Random = new SeededRandom(seed),
            Sdk = sdk.GetAwaiter().GetResult(),
            Leaderboard = leaderboard.GetAwaiter().GetResult(),
            Overlays = overlays,
            // Sound needs the window's host to open the audio device; headless runs only count.
            Haptics = options.Headless ? new RecordingHaptics() : SoundHaptics(),
            Log = log,
        };
        platform.Scenes.CachesOff = options.NoCaches;
        return platform;
    }

    // Apart from Create, so that a headless run does not load the sound's types (and Raylib-cs with them).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IHaptics SoundHaptics() => new Audio.SoundHaptics();

    /// <summary>Flushes the store and closes the files the services hold open.</summary>
    public static void Shutdown(Platform platform)
    {
        platform.Settings.Flush();
        (platform.Settings as IDisposable)?.Dispose();
        (platform.Sdk as IDisposable)?.Dispose();
        (platform.Leaderboard as IDisposable)?.Dispose();
    }
}
