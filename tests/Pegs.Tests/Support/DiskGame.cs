using Pegs.Flow;
using Pegs.SceneSetup;

namespace Pegs.Tests.Support;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Players;
using Pegs.Rules;

/// <summary>
/// A launch of the game on a real data directory, as the headless desktop host makes it: the SQLite
/// store, the local SDK with its events file, the local leaderboard, the built-in player at the
/// controls; a fake clock and a seeded random keep it repeatable. Frames run as the host runs them
/// (tick, then flush the store).
/// </summary>
public sealed class DiskGame : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private int _seenLoads = -1;
    private bool _closed;
    private readonly HeadlessRunner _runner;

    public DiskGame(string dataDirectory, int seed = 1)
    {
        Store = SqliteSettingsStore.Open(dataDirectory, Log);
        Sdk = new LocalPublisherSdk(dataDirectory, Clock, Log, new InterstitialPacing(Clock.NowTicks));
        Leaderboard = new LocalLeaderboard(dataDirectory, Clock, Log);
        Platform = HeadlessRunner.CreatePlatform(seed, Store, Clock, Sdk, Leaderboard, Haptics, Log);
        _runner = new HeadlessRunner(Platform, Clock);
        Platform.Install(Platform);
        SampleScene.Register(Platform.Scenes);
        Platform.Scenes.Load(SampleScene.Name);
        Seed = seed;
    }

    public int Seed { get; }
    public Platform Platform { get; }
    public SqliteSettingsStore Store { get; }
    public LocalPublisherSdk Sdk { get; }
    public LocalLeaderboard Leaderboard { get; }
    public FakeClock Clock { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public RecordingErrorLog Log { get; } = new();

    public GameMgr Game => GameSystem.Find(Platform.Scenes.Active!)!.gameMgr;

    /// <summary>Runs <paramref name="frames"/> frames of bot play; <paramref name="afterFrame"/> sees each frame's number.</summary>
    public void Run(int frames, Action<int>? afterFrame = null)
    {
        for (int frame = 1; frame <= frames; frame++)
        {
            if (Platform.Scenes.LoadCount != _seenLoads)
            {
                _seenLoads = Platform.Scenes.LoadCount;
                GameBot.Attach(Platform.Scenes.Active!, demo: false, Seed);
            }
            _runner.Step(FrameTime);
            afterFrame?.Invoke(frame);
        }
    }

    /// <summary>Closes the files as the host does at exit.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Store.Dispose();
        Sdk.Dispose();
        Platform.Uninstall();
    }
}
