using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop;

/// <summary>
/// What a replay needs around the frames: the header of a run about to be recorded, and a data
/// directory laid out as the recorded run found its own at launch.
/// </summary>
internal static class ReplaySetup
{
    /// <summary>
    /// The small files beside the saves that steer the game, as they are at launch. One that is a
    /// link, a FIFO or a device, or larger than the game writes, is left out with one logged line.
    /// </summary>
    public static List<KeyValuePair<string, byte[]>> ReadSteeringFiles(string dataDir, IErrorLog log)
    {
        var files = new List<KeyValuePair<string, byte[]>>();
        foreach (var (name, maxBytes) in ReplayFormat.SteeringFiles)
        {
            string path = Path.Combine(dataDir, name);
            try
            {
                if (SafeFiles.ReadAll(path, maxBytes) is { } bytes) files.Add(new(name, bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error("The recording leaves out " + PrintableText.Escape(path) + ": " + e.Message);
            }
        }
        return files;
    }

    /// <summary>What only the host can check of a header: the scene and the bot's model are ones this build has.</summary>
    public static void Check(ReplayHeader header)
    {
        if (!SceneCatalog.IsKnown(header.Scene))
            throw new ReplayException($"the replay names an unknown scene {PrintableText.Quote(header.Scene)}");
        if (header.Bot && Pegs.Players.PlayerModel.ByName(header.BotModel) == null)
            throw new ReplayException($"the replay names an unknown bot model {PrintableText.Quote(header.BotModel)}");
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
        // The reader has already refused any name but the steering files'.
        foreach (var (name, bytes) in header.Files) SafeFiles.Replace(Path.Combine(dataDir, name), bytes);
    }
}
