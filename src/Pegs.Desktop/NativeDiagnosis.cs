using System.Runtime.InteropServices;

namespace Pegs.Desktop;

/// <summary>
/// Checks, before raylib is asked for a window, that the system libraries and an X display are
/// there: raylib 5.5 carries on after a failed window and crashes, so it must not get that far.
/// </summary>
internal static class NativeDiagnosis
{
    private static readonly (string file, string package)[] Libraries =
    {
        ("libX11.so.6", "libx11-6"), ("libXrandr.so.2", "libxrandr2"), ("libXi.so.6", "libxi6"),
        ("libXcursor.so.1", "libxcursor1"), ("libXinerama.so.1", "libxinerama1"), ("libGL.so.1", "libgl1"),
    };

    // The probe's connection to the X server, held open until the window exists: when the last
    // client of a server leaves, Xvfb resets itself, and a window asked for during that reset is
    // refused ("Failed to open display") even though the display was there a moment before.
    private static XConnection? _probe;

    // The probed libraries stay loaded until the window exists, too: GLFW loads the same ones while
    // it opens the window, and freeing them first would make it load and relocate each one again.
    private static readonly List<IntPtr> _probed = new();

    /// <summary>
    /// Why a window cannot open here, or null when nothing is known to be missing. On success the
    /// probe stays connected to the display until <see cref="ReleaseDisplay"/>.
    /// </summary>
    public static string? WindowProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var missing = new List<string>();
        foreach (var (file, package) in Libraries)
        {
            if (NativeLibrary.TryLoad(file, out var handle)) _probed.Add(handle);
            else missing.Add($"{file} (package {package})");
        }
        if (missing.Count > 0) return "cannot open a window: missing system libraries: " + string.Join(", ", missing);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "cannot open a window: no X display (DISPLAY is not set); run under xvfb-run, or use --headless";
        if (!CanConnect())
            return $"cannot open a window: cannot connect to the X display \"{display}\"; run under xvfb-run, or use --headless";
        return null;
    }

    /// <summary>What to say when raylib itself gave up on the window.</summary>
    public static string AfterFailure() =>
        "could not open the window: the X server or its OpenGL 3.3 driver refused it (is libgl1-mesa-dri installed? try without --msaa)";

    private static bool CanConnect()
    {
        _probe = XConnection.Open();
        return _probe != null;
    }

    /// <summary>Lets go of the display probe, once the window has been made (or has failed).</summary>
    public static void ReleaseDisplay()
    {
        foreach (var handle in _probed) NativeLibrary.Free(handle);
        _probed.Clear();
        _probe?.Close();
        _probe = null;
    }
}
