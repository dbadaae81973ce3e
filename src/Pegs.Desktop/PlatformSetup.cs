using Pegs.Platform;

namespace Pegs.Desktop;

/// <summary>The services of a real run on this computer.</summary>
internal static class PlatformSetup
{
    public static Platform.Platform Create(HostOptions options, string dataDir)
    {
        int seed = options.Seed ?? Environment.TickCount;
        var log = new ConsoleErrorLog();
        // Temporary stand-ins until the local SDK and leaderboard land.
        var sdk = new ScriptedPublisherSdk { Cohort = options.Cohort, RewardedVideoAvailable = !options.NoAds, RecordCalls = false };
        return new Platform.Platform
        {
            Settings = SqliteSettingsStore.Open(dataDir, log),
            Clock = new SystemClock(),
            Random = new SeededRandom(seed),
            Sdk = sdk,
            Leaderboard = new StandInLeaderboard(),
            Haptics = new RecordingHaptics(),
            Log = log,
        };
    }
}
