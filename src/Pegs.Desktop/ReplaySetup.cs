using Pegs.Engine;

namespace Pegs.Desktop;

/// <summary>
/// What a replay needs around the frames: the header of a run about to be recorded, and a data
/// directory laid out as the recorded run found its own at launch.
/// </summary>
internal static class ReplaySetup
{
    /// <summary>
    /// Small files beside the saves that steer the game: the stand-in SDK's answers (whether events
    /// are logged, the consent banner) and the leaderboard. The cohort override travels as the cohort.
    /// </summary>
    private static readonly string[] SteeringFiles = [StandInChoices.FileName, LocalLeaderboard.FileName];

    public static List<KeyValuePair<string, byte[]>> ReadSteeringFiles(string dataDir)
    {
        var files = new List<KeyValuePair<string, byte[]>>();
        foreach (var name in SteeringFiles)
        {
            string path = Path.Combine(dataDir, name);
            if (File.Exists(path)) files.Add(new(name, File.ReadAllBytes(path)));
        }
        return files;
    }

    public static ReplayHeader Header(HostOptions options, Platform platform, string sceneName, long launchTicks,
        IReadOnlyList<KeyValuePair<string, byte[]>> files) => new()
    {
        Build = BuildIdentity.Current,
        Seed = options.Seed ?? throw new InvalidOperationException("a recorded run needs its seed settled first"),
        Cohort = platform.Sdk.GetPlayerCohort(),
        Scene = sceneName,
        Windowed = !options.Headless,
        Bot = options.Bot,
        BotModel = options.BotModel,
        NoAds = options.NoAds,
        LaunchTicks = launchTicks,
        StoredValues = (platform.Settings as InMemorySettingsTable)?.Rows() ?? [],
        Files = files,
    };

    /// <summary>The recorded run's set-up replaces this command line's.</summary>
    public static void ApplyHeader(HostOptions options, ReplayHeader header)
    {
        options.Seed = header.Seed;
        // An empty cohort reads as no cohort everywhere, and keeps a fresh directory from being dealt the newcomer's.
        options.Cohort = header.Cohort ?? "";
        options.Scene = header.Scene;
        options.Bot = header.Bot;
        options.BotModel = header.BotModel;
        options.NoAds = header.NoAds;
        options.BotDemoPace = header.Windowed;
    }

    /// <summary>Writes the stored values and files of the recorded launch into an empty data directory.</summary>
    public static void Restore(string dataDir, ReplayHeader header, IErrorLog log)
    {
        using (var store = SqliteSettingsStore.Open(dataDir, log))
        {
            foreach (var (key, entry) in header.StoredValues) store.Set(key, entry);
            store.Flush();
        }
        foreach (var (name, bytes) in header.Files)
        {
            // Only the names a recording writes; a file naming anything else is not ours to follow.
            if (!SteeringFiles.Contains(name)) throw new ReplayException($"the replay names an unexpected file \"{name}\"");
            File.WriteAllBytes(Path.Combine(dataDir, name), bytes);
        }
    }
}
