using System.Diagnostics;
using Raylib_cs;

namespace Pegs.BareWindow;

/// <summary>
/// The least a Raylib-cs window can do: open, clear and swap at 60 Hz. The host's launch time and
/// idle CPU are read against it, side by side on the same machine, because the machine is shared
/// and absolute figures drift from one run to the next.
/// Usage: Pegs.BareWindow [--size WxH] [--frames N]; prints the time to the first frame and the
/// CPU seconds spent per second of the frames after it.
/// </summary>
public static class Program
{
    private const int FrameRate = 60;

    public static int Main(string[] args)
    {
        int width = 540, height = 960, frames = 600;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--size")
            {
                var parts = args[i + 1].Split('x');
                width = int.Parse(parts[0]);
                height = int.Parse(parts[1]);
            }
            else if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
        }
        var process = Process.GetCurrentProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Pegs");
        Raylib.SetTargetFPS(FrameRate);
        var background = new Color(30, 30, 36, 255);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        Raylib.EndDrawing();
        double firstFrameMs = (DateTime.Now - process.StartTime).TotalMilliseconds;
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        for (int f = 1; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.EndDrawing();
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        double seconds = wall.Elapsed.TotalSeconds;
        Raylib.CloseWindow();
        Console.WriteLine($"bare: first frame {firstFrameMs:F0} ms after launch");
        Console.WriteLine($"bare: idle {cpu / seconds:F3} CPU s per s over {seconds:F1} s ({frames - 1} frames)");
        return 0;
    }
}
