using System.Diagnostics;
using Pegs.Desktop.Rendering;
using Pegs.Engine;
using Raylib_cs;

namespace Pegs.Desktop;

/// <summary>
/// Owns the window and the loop. Each frame: read the mouse and keys into the engine's input, set
/// the screen size, tick the scene, flush the settings store, draw the world, then the canvases.
/// </summary>
internal sealed class DesktopHost
{
    private const int MeasureWarmupFrames = 10;
    private const int MeasureRounds = 20;
    private static readonly Color FallbackBackground = new(30, 30, 36, 255);

    private readonly HostOptions _options;
    private readonly Platform _platform;
    private readonly DesktopInput _input;
    private FontLibrary? _fonts;
    private RenderBatchRing? _batch;
    private WorldRenderer? _world;
    private UIRenderer? _ui;
    private int _targetFps;
    private readonly BotWiring _bot;

    // Where a frame's time goes, summed while measuring: tick, world pass, UI pass, swap.
    private readonly Stopwatch _section = new();
    private readonly double[] _sections = new double[4];

    public DesktopHost(HostOptions options, Platform platform)
    {
        _options = options;
        _platform = platform;
        _input = new DesktopInput(options.Clicks, options.Drags);
        _bot = new BotWiring(options, demo: true);
    }

    /// <summary>Opens the window, runs <paramref name="sceneName"/> and returns the exit code.</summary>
    public int Run(string sceneName, Func<bool> stopRequested)
    {
        if (!OpenWindow()) return 1;
        try
        {
            _batch = new RenderBatchRing();
            _fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
            _world = new WorldRenderer(_fonts);
            _ui = new UIRenderer(_fonts);
            UpdateScreenSize();
            _platform.Scenes.Load(sceneName);
            if (_options.MeasureFrames is int n) return Measure(n);

            for (int frame = 1; ; frame++)
            {
                bool closing = Raylib.WindowShouldClose() || stopRequested();
                bool last = closing || frame == _options.Frames;
                if (!RunFrame(frame, last ? _options.Screenshot : null)) return 1;
                if (last) return 0;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException)
        {
            Console.Error.WriteLine($"pegs: {e.Message}");
            return 1;
        }
        finally
        {
            _platform.Settings.Flush();
            _world?.Dispose();
            _fonts?.Dispose();
            _batch?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private bool OpenWindow()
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
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "Pegs");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("pegs: " + NativeDiagnosis.AfterFailure());
            return false;
        }
        // Esc belongs to the game (it closes panels), not to raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private void UpdateScreenSize()
    {
        _platform.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        _platform.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    private void ApplyTargetFrameRate()
    {
        int fps = _platform.Scenes.TargetFrameRate;
        if (fps == _targetFps) return;
        _targetFps = fps;
        Raylib.SetTargetFPS(Math.Max(fps, 0));
    }

    /// <summary>One whole frame; saves it as a PNG when <paramref name="screenshot"/> is set.</summary>
    private bool RunFrame(int frame, string? screenshot)
    {
        ApplyTargetFrameRate();
        UpdateScreenSize();
        var input = _platform.Input;
        _input.Read(input, frame, _platform.Screen.Height);
        _bot.BeforeFrame(_platform);
        float dt = frame == 1 ? 1f / Math.Max(_targetFps, 1) : Raylib.GetFrameTime();
        _section.Restart();
        _platform.Scenes.Tick(dt);
        input.ClearFrameEvents();
        _platform.Settings.Flush();
        Lap(0);

        Raylib.BeginDrawing();
        var scene = _platform.Scenes.Active!;
        var camera = scene.MainCamera;
        Raylib.ClearBackground(camera != null ? ColorConvert.ToRaylib(camera.backgroundColor) : FallbackBackground);
        if (camera != null) _world!.Draw(scene, camera, _platform.Screen.Height);
        RenderBatchRing.Flush();
        Lap(1);
        _ui!.Draw(scene, _platform.Screen.Height);
        Lap(2);
        bool ok = screenshot == null || SaveScreenshot(screenshot);
        Raylib.EndDrawing();
        Lap(3);
        return ok;
    }

    private void Lap(int section)
    {
        _sections[section] += _section.Elapsed.TotalMilliseconds;
        _section.Restart();
    }

    /// <summary>Reads the back buffer before the swap (TakeScreenshot would drop the directory).</summary>
    private static bool SaveScreenshot(string path)
    {
        RenderBatchRing.Flush();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved) Console.Error.WriteLine($"pegs: could not write the screenshot {full}");
        return saved;
    }

    /// <summary>
    /// Times frames of the loaded scene against empty frames (clear and swap only) in the same
    /// window, with no frame-rate cap, and reports the time from launch to the first frame. The two
    /// kinds alternate in rounds and each reports its median round, so that a burst of load on the
    /// machine does not land on one kind only.
    /// </summary>
    private int Measure(int frames)
    {
        _platform.Scenes.TargetFrameRate = 0;
        ApplyTargetFrameRate();
        var launched = Process.GetCurrentProcess().StartTime;
        RunFrame(1, null);
        double firstFrameMs = (DateTime.Now - launched).TotalMilliseconds;

        int perRound = Math.Max(1, frames / MeasureRounds);
        var clock = new Stopwatch();
        int f = 1;
        var empty = new List<double>();
        var full = new List<double>();
        for (int i = 0; i < MeasureWarmupFrames; i++)
        {
            EmptyFrame();
            RunFrame(++f, null);
        }
        Array.Clear(_sections);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < MeasureRounds; round++)
        {
            clock.Restart();
            for (int i = 0; i < perRound; i++) EmptyFrame();
            empty.Add(clock.Elapsed.TotalMilliseconds / perRound);
            clock.Restart();
            for (int i = 0; i < perRound; i++) RunFrame(++f, null);
            full.Add(clock.Elapsed.TotalMilliseconds / perRound);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        double emptyMs = Median(empty), sceneMs = Median(full);
        int counted = perRound * MeasureRounds;
        Console.WriteLine($"measure: first frame {firstFrameMs:F0} ms after launch");
        Console.WriteLine($"measure: empty frame {emptyMs:F3} ms, scene frame {sceneMs:F3} ms, ratio {sceneMs / emptyMs:F2} (median of {MeasureRounds} rounds of {perRound} frames each, {_platform.Screen.Width}x{_platform.Screen.Height})");
        Console.WriteLine($"measure: scene frame by part: tick {_sections[0] / counted:F3}, world {_sections[1] / counted:F3}, ui {_sections[2] / counted:F3}, swap {_sections[3] / counted:F3} ms; {allocated / counted} bytes allocated a scene frame");
        return 0;
    }

    private static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(FallbackBackground);
        Raylib.EndDrawing();
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
