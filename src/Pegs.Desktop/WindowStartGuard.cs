using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pegs.Desktop;

/// <summary>
/// Watches raylib's log while it opens the window. raylib 5.5 goes on to set up OpenGL even when
/// GLFW could not make the window or its context, and that crashes the process (exit 139). The
/// checks made beforehand cannot close every gap (the display can vanish a moment later), so when
/// raylib reports such a failure the program ends here, with one line and exit code 1, before
/// raylib reaches the crash.
/// </summary>
internal static unsafe class WindowStartGuard
{
    public const int ExitWindowFailed = 1;

    // GLFW's codes for "no window or context can be made here": API, version, format or platform unavailable.
    private static readonly int[] FatalGlfwErrors = { 0x00010006, 0x00010007, 0x00010009, 0x0001000E };
    private const string GlfwErrorPrefix = "GLFW: Error: ";
    private const string GlfwFailurePrefix = "GLFW: Failed";

    private static string? _lastGlfwError;
    private static string _hint = "";

    /// <summary>
    /// Opens the window under watch; returns only if raylib did not report a failure.
    /// <paramref name="hint"/> ends the failure line (what the player might try instead).
    /// </summary>
    public static void InitWindow(int width, int height, string title, string hint = "")
    {
        _lastGlfwError = null;
        _hint = hint;
        Raylib.SetTraceLogCallback(&OnLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            // Back to raylib's own log once the window is up.
            Raylib.SetTraceLogCallback(null);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string message = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        if (level < (int)TraceLogLevel.Warning) return;
        if (message.StartsWith(GlfwErrorPrefix, StringComparison.Ordinal))
        {
            _lastGlfwError = Describe(message);
            if (IsFatal(message)) Fail(_lastGlfwError);
            return;
        }
        if (message.StartsWith(GlfwFailurePrefix, StringComparison.Ordinal)) Fail(_lastGlfwError ?? message);
        Console.Out.WriteLine($"WARNING: {message}");
    }

    /// <summary>The words after GLFW's "Description:", which name what is missing.</summary>
    private static string Describe(string message)
    {
        const string marker = "Description: ";
        int at = message.IndexOf(marker, StringComparison.Ordinal);
        return at < 0 ? message : message[(at + marker.Length)..].Trim();
    }

    private static bool IsFatal(string message)
    {
        var rest = message.AsSpan(GlfwErrorPrefix.Length);
        int end = rest.IndexOf(' ');
        return int.TryParse(end < 0 ? rest : rest[..end], out int code) && Array.IndexOf(FatalGlfwErrors, code) >= 0;
    }

    private static void Fail(string what)
    {
        Console.Error.WriteLine($"pegs: could not open the window: {what}{_hint}");
        Console.Error.Flush();
        // No way back into raylib from here: it would crash on its next step.
        Environment.Exit(ExitWindowFailed);
    }
}
