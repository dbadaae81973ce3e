/*
 * Gives a test a complete platform made of in-memory or scripted services and exposes them, so the
 * test can steer the clock and SDK and read the log. Construction installs the platform and
 * Dispose uninstalls it, so a test must dispose the fixture.
 */
namespace Pegs.Tests.Platform;

/// <summary>Installs a fresh set of test services, like a launch, and takes them down after the test.</summary>
public sealed class ServicesFixture : IDisposable
{
    public ServicesFixture(ISettingsStore? settings = null)
    {
        // With a store passed in, Store stays empty and unused; Settings is the one the platform
        // reads.
        Settings = settings ?? Store;
        // The full name is needed because Platform alone means this file's own namespace here.
        Pegs.Platform.Platform.Install(new Pegs.Platform.Platform
        {
            Settings = Settings,
            Clock = Clock,
            Random = new SeededRandom(1),
            Sdk = Sdk,
            Leaderboard = new LocalLeaderboardStub(),
            Haptics = new RecordingHaptics(),
            Log = Log,
        });
    }

    public MemorySettingsStore Store { get; } = new();
    public ISettingsStore Settings { get; }
    public ScriptedPublisherSdk Sdk { get; } = new();
    public FakeClock Clock { get; } = new();
    public RecordingErrorLog Log { get; } = new();

    public void Dispose() => Pegs.Platform.Platform.Uninstall();

    /// <summary>
    /// Reports success at once, inside the call, and keeps no scores.
    /// </summary>
    private sealed class LocalLeaderboardStub : ILeaderboard
    {
        public void SignInLocalPlayer(Action<bool> onDone) => onDone(true);

        public void ReportScore(string board, long score, Action<bool> onDone) => onDone(true);

        public void ShowLeaderboard()
        {
        }
    }
}
