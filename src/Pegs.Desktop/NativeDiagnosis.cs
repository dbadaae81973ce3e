using System.Runtime.InteropServices;

namespace Pegs.Desktop;

/// <summary>Explains why raylib could not open a window: missing system libraries or no display.</summary>
internal static class NativeDiagnosis
{
    private static readonly (string file, string package)[] Libraries =
    {
        ("libX11.so.6", "libx11-6"), ("libXrandr.so.2", "libxrandr2"), ("libXi.so.6", "libxi6"),
        ("libXcursor.so.1", "libxcursor1"), ("libXinerama.so.1", "libxinerama1"), ("libGL.so.1", "libgl1"),
    };

    public static string Explain(string what)
    {
        var parts = new List<string> { what };
        if (OperatingSystem.IsLinux())
        {
            var missing = new List<string>();
            foreach (var (file, package) in Libraries)
            {
                if (NativeLibrary.TryLoad(file, out var handle)) NativeLibrary.Free(handle);
                else missing.Add($"{file} (package {package})");
            }
            if (missing.Count > 0) parts.Add("missing system libraries: " + string.Join(", ", missing));
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                parts.Add("no X display: DISPLAY is not set (run under xvfb-run, or use --headless)");
            if (missing.Count == 0 && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                parts.Add("the X server or its OpenGL 3.3 driver refused the window (is libgl1-mesa-dri installed? try without --msaa)");
        }
        return string.Join("; ", parts);
    }
}
