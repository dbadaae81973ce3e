using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop;

/// <summary>
/// Builds the scene a launch is about to show once beforehand, on a thread of its own and on
/// services that keep nothing, while the launch thread opens the store (and the window).
/// <para>
/// The first load of a scene in a process costs some ten times the next one: the runtime loads
/// hundreds of the game's types and compiles the collections over its value types the first time
/// they are met. Done here, that work overlaps the store's first open instead of following it, and
/// the real load and first frame find it done. The side game is thrown away: its settings live in
/// memory, its publisher SDK and leaderboard are stand-ins, it is installed for its own thread
/// only, and whatever goes wrong in it is dropped, since the launch does not depend on it.
/// </para>
/// </summary>
internal static class SceneWarmup
{
    /// <summary>Starts the side game; the returned thread ends by itself and never holds the process.</summary>
    /// <param name="sceneName">The scene asked for; null for the default one.</param>
    /// <param name="saved">Rows the side game's settings start with (a copy of the player's saves); none when null.</param>
    public static Thread Start(string? sceneName, int width, int height, string? cohort, IReadOnlyList<KeyValuePair<string, SettingsEntry>>? saved = null)
    {
        var thread = new Thread(() => Run(sceneName, width, height, cohort, saved))
        {
            IsBackground = true,
            Name = "scene warm-up",
        };
        thread.Start();
        return thread;
    }

    /// <summary>Loads <paramref name="sceneName"/> on throwaway services and ticks it once; false when that failed.</summary>
    public static bool Run(string? sceneName, int width, int height, string? cohort, IReadOnlyList<KeyValuePair<string, SettingsEntry>>? saved = null)
    {
        var settings = new MemorySettingsStore();
        foreach (var (key, entry) in saved ?? []) settings.Set(key, entry);
        var platform = HeadlessRunner.CreatePlatform(seed: 1, settings, new FakeClock(),
            new ScriptedPublisherSdk { RecordCalls = false, Cohort = cohort },
            new QuietServices(), new QuietServices(), new RecordingErrorLog(), width: width, height: height);
        var hostBefore = EngineHost.InstallOnThisThread(platform);
        try
        {
            SceneCatalog.RegisterAll(platform.Scenes);
            sceneName ??= SceneCatalog.DefaultScene(platform.Scenes);
            if (!platform.Scenes.IsRegistered(sceneName)) return false;
            platform.Scenes.Load(sceneName);
            new HeadlessRunner(platform).Step();
            return true;
        }
        catch (Exception)
        {
            // Only the warm-up is lost: the launch builds the same scene itself and reports what it meets.
            return false;
        }
        finally
        {
            EngineHost.InstallOnThisThread(hostBefore);
        }
    }
}
