namespace Pegs.Engine;

/// <summary>
/// Every service the game reaches outside itself, behind one static entry point so that static
/// reads (ring height, stack limit) work anywhere. A test installs a fresh one per test, like a launch.
/// </summary>
public sealed class Platform
{
    private static Platform? _current;

    // A thread that installed its own platform sees that one, so games can run side by side on
    // several threads; every other thread sees the one installed last.
    [ThreadStatic] private static Platform? _currentOnThread;

    /// <summary>The installed platform; throws when none is installed.</summary>
    public static Platform Current => _currentOnThread ?? _current ?? throw new InvalidOperationException("No platform installed.");

    public static bool IsInstalled => _currentOnThread != null || _current != null;

    public static void Install(Platform platform)
    {
        _current = platform;
        _currentOnThread = platform;
    }

    public static void Uninstall()
    {
        _current = null;
        _currentOnThread = null;
    }

    public required ISettingsStore Settings { get; init; }
    public required IClock Clock { get; init; }
    public required IRandomSource Random { get; init; }
    public required IPublisherSdk Sdk { get; init; }
    public required ILeaderboard Leaderboard { get; init; }
    public required IHaptics Haptics { get; init; }
    public required IErrorLog Log { get; init; }

    /// <summary>Where the stand-in SDK and leaderboard draw their screens; nothing without a window.</summary>
    public IOverlayService Overlays { get; init; } = NoOverlays.Instance;

    /// <summary>Screen size in pixels, set by the host every frame.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>Pointer, touches, typed text and keys, set by the host before each tick.</summary>
    public InputState Input { get; } = new();

    /// <summary>The values the game shares across boards and scene reloads; see <see cref="SharedState"/>.</summary>
    public SharedState Shared { get; } = new();

    /// <summary>Scene registry, the loaded scene and the frame-rate setting.</summary>
    public SceneManager Scenes { get; } = new();
}
