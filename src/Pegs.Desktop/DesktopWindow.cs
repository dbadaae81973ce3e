using Pegs.Desktop.Rendering;
using Raylib_cs;

namespace Pegs.Desktop;

/// <summary>
/// The window and its GL context, opened apart from the host so that a launch can open it while
/// the platform is still being built. <see cref="Fonts"/> is null when it could not be opened; the
/// reason has been written to the error output then, in one line.
/// </summary>
internal sealed class DesktopWindow
{
    private DesktopWindow(FontLibrary? fonts) => Fonts = fonts;

    /// <summary>The title bar names the version, so a player's report of a window says which build it was.</summary>
    public static string WindowTitle => WindowClass + " " + Pegs.Services.BuildIdentity.Version;

    /// <summary>
    /// The name the window opens with, which X11 keeps as its class: the desktop entry's StartupWMClass
    /// matches the window to its menu entry and icon by it, so it must not change from version to version.
    /// </summary>
    public const string WindowClass = "Pegs";

    /// <summary>The font atlases, rasterising on worker threads; null when the window did not open.</summary>
    public FontLibrary? Fonts { get; }

    public static DesktopWindow Open(HostOptions options)
    {
        // The font atlases are rasterised on worker threads while the window opens.
        FontLibrary fonts;
        try
        {
            fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            fonts.StartRasterizing(options.Height);
        }
        catch (Exception e) when (e is AssetLoadException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"pegs: {e.Message}");
            return new DesktopWindow(null);
        }
        return new DesktopWindow(OpenWindow(options) ? fonts : null);
    }

    private static bool OpenWindow(HostOptions options)
    {
        var problem = NativeDiagnosis.WindowProblem();
        if (problem != null)
        {
            Console.Error.WriteLine("pegs: " + problem);
            return false;
        }
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine($"pegs: could not load raylib's native library: {e.Message}");
            return false;
        }
        // raylib is loaded: its symbol table (for the input queue) can be read while the window opens.
        WindowEventQueue.StartReadingSymbols();
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        try
        {
            WindowStartGuard.InitWindow(options.Width, options.Height, WindowClass, options.Msaa ? " (try without --msaa)" : "");
        }
        finally
        {
            NativeDiagnosis.ReleaseDisplay();
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("pegs: " + NativeDiagnosis.AfterFailure());
            return false;
        }
        Raylib.SetWindowTitle(WindowTitle);
        // Esc belongs to the game (it closes panels), not to raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }
}
