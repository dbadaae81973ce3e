using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pegs.Engine;
using Pegs.Services;
namespace Pegs.Desktop;

public static class Program
{
    public const int ExitBadCommandLine = 2;

    // Apart from Main, so that a headless run does not load the window's types (and Raylib-cs with them).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunWindowed(HostOptions options, Platform platform, ReplaySession? session, string sceneName, Func<bool> stopRequested, DesktopWindow? window) =>
        new DesktopHost(options, platform) { Replay = session }.Run(sceneName, stopRequested, window);

    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"pegs: {e.Message}");
            return ExitBadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(CommandLine.VersionText);
            return 0;
        }

        // Before the window's threads (font rasterisers, the platform's build) allocate: see
        // NativeHeap. A headless run holds none of that memory and keeps glibc's own arenas.
        if (!options.Headless) NativeHeap.KeepCompact();

        // From here on a stop request (Ctrl+C or Ctrl+\ in a terminal, or SIGTERM from a desktop
        // session, systemd or a scheduler) ends the run the same way: the frame in progress
        // finishes, the store is flushed and closed, and the exit code is 0. The signals are taken
        // directly rather than through Console.CancelKeyPress, which hears the same two keys but
        // first sets up the terminal (its key map, its modes), some 8 ms of every launch for a
        // program that never reads the console.
        bool stop = false;
        void RequestStop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop = true;
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, RequestStop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

        (ReplayHeader Header, List<ReplayFrame> Frames)? replay = null;
        if (options.Replay != null)
        {
            try
            {
                replay = ReplayFormat.Read(options.Replay);
                ReplaySetup.Check(replay.Value.Header);
            }
            catch (ReplayException e)
            {
                Console.Error.WriteLine($"pegs: {e.Message}");
                return ExitBadCommandLine;
            }
            ReplaySetup.ApplyHeader(options, replay.Value.Header);
            if (options.DataDir == null)
            {
                // Never into the player's own saves: a replay writes every frame.
                options.DataDir = Path.Combine(Path.GetTempPath(), "pegs-replay-" + Guid.NewGuid().ToString("N"));
                Console.WriteLine($"pegs: replaying into {options.DataDir}");
            }
        }
        // A recording keeps the seed it played with, whether or not one was given.
        if (options.Record != null) options.Seed ??= Environment.TickCount;

        var dataDir = Pegs.Services.DataDirectory.Resolve(options.DataDir);
        try
        {
            Pegs.Services.DataDirectory.Create(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pegs: cannot use the data directory {PrintableText.Escape(dataDir)}: {e.Message}");
            return 1;
        }
        // Held until the process ends, before anything in the folder is read or written.
        DataFolderLock folderLock;
        try
        {
            folderLock = DataFolderLock.Acquire(dataDir);
        }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"pegs: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pegs: cannot use the data directory {PrintableText.Escape(dataDir)}: {e.Message}");
            return 1;
        }
        using var heldFolder = folderLock;
        // The scene's first build overlaps the store's open and the window's from here on.
        string? warmupCohort = options.Cohort ?? (LocalPublisherSdk.IsNewPlayer(dataDir) ? Pegs.Rules.Cohort.Tutorial : null);
        SceneWarmup.Start(options.Scene, options.Width, options.Height, warmupCohort);

        if (replay is { } r)
        {
            if (GameFiles.PresentIn(dataDir) is [var first, ..])
            {
                Console.Error.WriteLine($"pegs: --replay needs an empty --data-dir; {PrintableText.Escape(dataDir)} holds saves that it would overwrite ({PrintableText.Escape(first)})");
                return ExitBadCommandLine;
            }
            try
            {
                ReplaySetup.Restore(dataDir, r.Header, new ConsoleErrorLog());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"pegs: cannot lay out the replay's launch in {PrintableText.Escape(dataDir)}: {e.Message}");
                return 1;
            }
        }
        var launchFiles = options.Record != null ? ReplaySetup.ReadSteeringFiles(dataDir, new ConsoleErrorLog()) : null;
        FrameClock? frameClock = replay is { } played ? new FrameClock(played.Header.LaunchTicks)
            : options.Record != null ? new FrameClock(DateTime.Now.Ticks) : null;
        // Opening the window and its GL context takes longer than building the platform (the store's
        // first open, the SDK), and the two need nothing from each other: the window opens meanwhile.
        // Only a plain launch does so; a recording or a replay, and a scene name that will be refused,
        // still meet the window after everything before it has passed. Without that, this thread
        // builds the platform itself rather than wait for a worker to.
        DesktopWindow? window = null;
        Platform platform;
        if (!options.Headless && replay == null && options.Record == null && SceneCatalog.IsKnown(options.Scene))
        {
            var building = Task.Run(() =>
            {
                var built = PlatformSetup.Create(options, dataDir, frameClock, replay?.Header.Windowed);
                // The window is still opening. A returning player's first frame restores the board
                // they left, which the side game above (on an empty store) never met: a second one
                // plays that board meanwhile, on a copy of the saved rows.
                if (built.Settings is InMemorySettingsTable saved && saved.Rows() is { Count: > 0 } rows)
                    SceneWarmup.Start(options.Scene, options.Width, options.Height, warmupCohort, rows);
                return built;
            });
            window = DesktopWindow.Open(options);
            platform = building.GetAwaiter().GetResult();
        }
        else
        {
            platform = PlatformSetup.Create(options, dataDir, frameClock, replay?.Header.Windowed);
        }
        SceneCatalog.RegisterAll(platform.Scenes);
        var sceneName = options.Scene ?? SceneCatalog.DefaultScene(platform.Scenes);
        if (!platform.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"pegs: unknown scene {PrintableText.Quote(sceneName)} (see --help)");
            PlatformSetup.Shutdown(platform);
            return ExitBadCommandLine;
        }
        Platform.Install(platform);

        ReplaySession? session = null;
        try
        {
            if (replay is { } toPlay) session = ReplaySession.Play(toPlay.Frames, frameClock!);
            else if (options.Record != null)
            {
                var header = ReplaySetup.Header(options, platform, sceneName, frameClock!.NowTicks, launchFiles!);
                try
                {
                    session = ReplaySession.Record(options.Record, header, frameClock);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"pegs: cannot write the replay {options.Record}: {e.Message}");
                    return 1;
                }
            }
            return options.Headless
                ? new HeadlessHost(options, platform) { Replay = session }.Run(sceneName, () => stop)
                : RunWindowed(options, platform, session, sceneName, () => stop, window);
        }
        finally
        {
            session?.Dispose();
            PlatformSetup.Shutdown(platform);
        }
    }
}
