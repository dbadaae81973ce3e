using Pegs.Engine;
namespace Pegs.Desktop;

public static class Program
{
    public const int ExitBadCommandLine = 2;
    private const float HeadlessFrameTime = 1f / 60f;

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

        var dataDir = Pegs.Engine.DataDirectory.Resolve(options.DataDir);
        try
        {
            Pegs.Engine.DataDirectory.Create(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pegs: cannot use the data directory {dataDir}: {e.Message}");
            return 1;
        }

        var platform = PlatformSetup.Create(options, dataDir);
        SceneCatalog.RegisterAll(platform.Scenes);
        var sceneName = options.Scene ?? SceneCatalog.DefaultScene(platform.Scenes);
        if (!platform.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"pegs: unknown scene \"{sceneName}\" (see --help)");
            PlatformSetup.Shutdown(platform);
            return ExitBadCommandLine;
        }
        Platform.Install(platform);

        bool stop = false;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        if (options.Headless) return RunHeadless(platform, options, sceneName, () => stop);
        try
        {
            return new DesktopHost(options, platform).Run(sceneName, () => stop);
        }
        finally
        {
            PlatformSetup.Shutdown(platform);
        }
    }

    /// <summary>No window: fixed frames of 1/60 s, as fast as they run.</summary>
    private static int RunHeadless(Platform platform, HostOptions options, string sceneName, Func<bool> stopRequested)
    {
        try
        {
            platform.Scenes.Load(sceneName);
            var bot = new BotWiring(options, demo: false);
            for (int frame = 1; options.Frames == null || frame <= options.Frames; frame++)
            {
                if (stopRequested()) break;
                bot.BeforeFrame(platform);
                platform.Scenes.Tick(HeadlessFrameTime);
                platform.Input.ClearFrameEvents();
                platform.Settings.Flush();
            }
            return 0;
        }
        finally
        {
            PlatformSetup.Shutdown(platform);
        }
    }
}
