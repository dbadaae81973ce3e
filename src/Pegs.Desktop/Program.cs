using Pegs.Engine;
namespace Pegs.Desktop;

public static class Program
{
    public const int ExitBadCommandLine = 2;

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
        try
        {
            return options.Headless
                ? new HeadlessHost(options, platform).Run(sceneName, () => stop)
                : new DesktopHost(options, platform).Run(sceneName, () => stop);
        }
        finally
        {
            PlatformSetup.Shutdown(platform);
        }
    }
}
