using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The frame step every host runs, and the platform of a run without a window. A step ticks the
/// scene, moves a fake wall clock on with it (when the run has one), drops the frame's one-off
/// input and flushes the store. The window, the headless host, the test host, the simulator and
/// the benchmark all step through it, so that a fact about the frame (its order, when the store
/// is flushed, how far the clock moves) lives in one place.
/// </summary>
public sealed class HeadlessRunner
{
    /// <summary>A headless frame: a sixtieth of a second.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>The window size a headless run lays itself out for unless told otherwise.</summary>
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <param name="clock">The fake clock to move on each step; null when the clock is a real one (or must stand still).</param>
    /// <param name="clockStep">
    /// How far the clock moves each step; null for the frame's own length. The simulator moves it a
    /// whole sixtieth of a second in ticks, so that its games repeat to the tick.
    /// </param>
    public HeadlessRunner(Platform platform, FakeClock? clock = null, TimeSpan? clockStep = null)
    {
        Platform = platform;
        Clock = clock;
        _clockStep = clockStep;
    }

    private readonly TimeSpan? _clockStep;

    public Platform Platform { get; }
    public FakeClock? Clock { get; }

    /// <summary>
    /// A platform of stand-in services for a run without a window, the screen at
    /// <paramref name="width"/> × <paramref name="height"/>; not yet installed.
    /// </summary>
    public static Platform CreatePlatform(int seed, ISettingsStore settings, IClock clock, IPublisherSdk sdk,
        ILeaderboard leaderboard, IHaptics haptics, IErrorLog log, IOverlayService? overlays = null,
        int width = DefaultWidth, int height = DefaultHeight)
    {
        var platform = new Platform
        {
            Settings = settings,
            Clock = clock,
            Random = new SeededRandom(seed),
            Sdk = sdk,
            Leaderboard = leaderboard,
            Haptics = haptics,
            Log = log,
            Overlays = overlays ?? NoOverlays.Instance,
        };
        platform.Screen.Width = width;
        platform.Screen.Height = height;
        return platform;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = FrameTime)
    {
        Platform.Scenes.Tick(dt);
        Clock?.Advance(_clockStep ?? TimeSpan.FromSeconds(dt));
        Platform.Input.ClearFrameEvents();
        Platform.Settings.Flush();
    }
}
