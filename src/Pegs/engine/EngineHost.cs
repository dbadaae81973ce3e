namespace Pegs.Engine;

/// <summary>
/// What the engine itself reaches outside a scene: the screen, the input the host set, the scene
/// registry, the values shared across reloads and the error log. The running game installs one
/// (the services' <c>Platform</c> is one, with the game's services besides), so the engine never
/// names a service. A thread that installed its own sees that one, so games can run side by side
/// on several threads; every other thread sees the one installed last.
/// </summary>
public class EngineHost
{
    private static EngineHost? _current;
    [ThreadStatic] private static EngineHost? _currentOnThread;

    /// <summary>The installed host; throws when none is installed.</summary>
    public static EngineHost Current => _currentOnThread ?? _current ?? NotInstalled();

    // Thrown from a method of its own: a getter that throws is not inlined, and the game asks for
    // the host dozens of times a frame.
    private static EngineHost NotInstalled() => throw new InvalidOperationException("No platform installed.");

    public static bool IsInstalled => _currentOnThread != null || _current != null;

    public static void Install(EngineHost host)
    {
        _current = host;
        _currentOnThread = host;
    }

    public static void Uninstall()
    {
        _current = null;
        _currentOnThread = null;
    }

    /// <summary>
    /// Installs <paramref name="host"/> for the calling thread alone and returns the one this thread
    /// had installed before (null when none), to put back afterwards: every other thread keeps
    /// seeing the host it saw, so a game run on the side for a moment cannot become the one the
    /// rest of the process finds.
    /// </summary>
    public static EngineHost? InstallOnThisThread(EngineHost? host)
    {
        var before = _currentOnThread;
        _currentOnThread = host;
        return before;
    }

    public required IErrorLog Log { get; init; }

    /// <summary>Screen size in pixels, set by the host every frame.</summary>
    public ScreenInfo Screen { get; } = new();

    /// <summary>Pointer, touches, typed text and keys, set by the host before each tick.</summary>
    public InputState Input { get; } = new();

    /// <summary>The values the game shares across boards and scene reloads; see <see cref="SharedState"/>.</summary>
    public SharedState Shared { get; } = new();

    /// <summary>Scene registry, the loaded scene and the frame-rate setting.</summary>
    public SceneManager Scenes { get; }

    public EngineHost() => Scenes = new SceneManager(this);
}
