using System.Diagnostics;
using Pegs.Desktop.Rendering;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop;

/// <summary>
/// Owns the window. Each frame (the loop itself is <see cref="FrameHost"/>'s): read the mouse and
/// keys into the engine's input, set the screen size from the window, tick the scene, flush the
/// settings store, draw the world, then the canvases.
/// </summary>
internal sealed class DesktopHost : FrameHost
{
    private const int MeasureWarmupFrames = 10;
    private const int MeasureRounds = 20;
    private const double IdleSettleSeconds = 2;
    private static readonly Color FallbackBackground = new(30, 30, 36, 255);
    // A copy of the opaque pass moves every pixel of the window, colour and depth; drawing the pass
    // again costs the GL mostly per triangle. Side by side under llvmpipe the copy came out cheaper
    // at up to some 600 window pixels per opaque triangle (a fresh board at 1920x1080: 0.96 of its
    // redraw) and dearer at some 1,800 (a fresh board at 3840x2160: 1.02); a later quiet run gave a
    // full board at 3840x2160 (some 230) 0.79 and a fresh one at 1080x1920 0.84. Past this many
    // pixels per triangle the pass is drawn again instead.
    private const long PixelsPerTriangleWorthACopy = 1000;

    private readonly DesktopInput _input;
    private FontLibrary? _fonts;
    private RenderBatchRing? _batch;
    private WorldRenderer? _world;
    private UIRenderer? _ui;
    private int _targetFps;
    // What the frame draws, in two parts: the opaque pass (camera, light, opaque meshes), which the
    // cache can stand in for, and everything drawn over it (see-through items, the canvases).
    private readonly FrameSignature _opaque = new();
    private readonly FrameSignature _over = new();
    private readonly OpaquePassCache _cache = new();
    private bool _lastWorldDrawn;
    private readonly FramePacer _pacer = new();
    // --measure times drawn frames: there every frame is drawn, changed or not.
    private bool _drawEveryFrame;
    // Set for --measure's rounds of frames drawn over a copy of the rings, which it times apart;
    // how many of those frames did reuse the copy, and what they allocated.
    private bool _measureReuse;
    private int _reusedFrames;
    private long _reusedAllocated;
    private (bool focused, bool minimized) _windowState;
    private ExposeWatcher? _exposures;
    private bool _exposuresOpened;
    // Opened once the first picture is up: nothing sounds before the player has seen the board,
    // and opening the audio device takes some 5 ms the first frame would otherwise wait for.
    private Audio.SoundHaptics? _sound;
    private bool _soundOpened;

    // Where a frame's time goes, summed while measuring: tick, world pass, UI pass, swap.
    private readonly Stopwatch _section = new();
    private readonly double[] _sections = new double[4];

    public DesktopHost(HostOptions options, Platform platform) : base(options, platform, demoBot: true)
    {
        _input = new DesktopInput(options.Clicks, options.Drags, options.Keys);
    }

    /// <summary>
    /// Opens the window (unless <paramref name="opened"/> says how opening it went already), runs
    /// <paramref name="sceneName"/> and returns the exit code.
    /// </summary>
    public int Run(string sceneName, Func<bool> stopRequested, DesktopWindow? opened = null)
    {
        var window = opened ?? DesktopWindow.Open(Options);
        if (window.Fonts is not FontLibrary fonts) return 1;
        _input.HearWindowEvents();
        _sound = Platform.Haptics as Audio.SoundHaptics;
        try
        {
            _batch = new RenderBatchRing();
            _fonts = fonts;
            _world = new WorldRenderer(_fonts);
            _ui = new UIRenderer(_fonts);
            if (Options.MeasureFrames is int n)
            {
                UpdateScreenSize();
                Platform.Scenes.Load(sceneName);
                return Measure(n);
            }
            if (Options.MeasureIdleSeconds is int seconds)
            {
                UpdateScreenSize();
                Platform.Scenes.Load(sceneName);
                return MeasureIdle(seconds);
            }
            return RunLoop(sceneName, stopRequested);
        }
        catch (AssetLoadException e)
        {
            Console.Error.WriteLine($"pegs: {e.Message}");
            return 1;
        }
        finally
        {
            Platform.Settings.Flush();
            _cache.Dispose();
            _world?.Dispose();
            _fonts?.Dispose();
            _batch?.Dispose();
            _sound?.Dispose();
            _exposures?.Dispose();
            Raylib.CloseWindow();
        }
    }

    protected override bool CloseRequested() => Raylib.WindowShouldClose();

    protected override void UpdateScreenSize()
    {
        Platform.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Platform.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>Frames drawn so far; the others kept the picture already on screen.</summary>
    public int DrawnFrames { get; private set; }

    // raylib is never asked to wait (its target stays 0): the pacer keeps the rate, drawn frame or not.
    protected override void ApplyTargetFrameRate() => _targetFps = Platform.Scenes.TargetFrameRate;

    protected override void ReadInput(InputState input, int frame)
    {
        foreach (var resize in Options.Resizes)
            if (resize.Frame == frame) Raylib.SetWindowSize(resize.Width, resize.Height);
        _input.Read(input, frame, Platform.Screen.Height);
    }

    // The first frame has no measured time yet: it counts as one frame at the target rate.
    protected override float FrameTime(int frame)
    {
        _pacer.StartFrame();
        return frame == 1 ? 1f / Math.Max(_targetFps, 1) : _pacer.FrameTime;
    }

    protected override void BeforeTick()
    {
        if (!_soundOpened && DrawnFrames > 0)
        {
            _soundOpened = true;
            _sound?.Open();
        }
        _section.Restart();
    }

    /// <summary>
    /// Draws the ticked frame, unless it would draw exactly the picture already on screen: then
    /// only input is read. Saves it as a PNG when <paramref name="screenshot"/> is set.
    /// </summary>
    protected override bool Present(int frame, string? screenshot)
    {
        Lap(0);
        var scene = Platform.Scenes.Active!;
        var camera = scene.MainCamera;
        var background = camera != null ? ColorConvert.ToRaylib(camera.backgroundColor) : FallbackBackground;
        _opaque.Begin();
        _over.Begin();
        _opaque.Add(Platform.Screen.Width);
        _opaque.Add(Platform.Screen.Height);
        _opaque.Add(background);
        _opaque.Add(camera != null);
        if (camera != null) _world!.Prepare(scene, camera, Platform.Screen.Height, _opaque, _over);
        _ui!.Prepare(scene, Platform.Screen.Height, _over);
        if (WindowLostPicture()) _over.Forget();
        bool sameOpaque = _opaque.SameAsDrawn();
        bool draw = _drawEveryFrame || Options.NoCaches || screenshot != null || !sameOpaque || !_over.SameAsDrawn();
        if (!draw)
        {
            if (Options.LogFrames) Console.WriteLine($"frame {frame}: kept");
            Raylib.PollInputEvents();
            _pacer.WaitForNextFrame(_targetFps);
            return true;
        }

        Raylib.BeginDrawing();
        bool worldDrawn = DrawWorld(camera, background, sameOpaque);
        _lastWorldDrawn = worldDrawn;
        if (Options.LogFrames) Console.WriteLine(worldDrawn ? $"frame {frame}: drawn, world drawn" : $"frame {frame}: drawn, world reused");
        RenderBatchRing.Flush();
        Lap(1);
        _ui.Draw();
        Lap(2);
        bool ok = screenshot == null || SaveScreenshot(screenshot);
        Raylib.EndDrawing();
        Lap(3);
        _opaque.MarkDrawn();
        _over.MarkDrawn();
        DrawnFrames++;
        // Listening for exposures can wait until the first picture is up: that one is drawn anyway.
        if (!_exposuresOpened)
        {
            _exposuresOpened = true;
            _exposures = ExposeWatcher.Open();
        }
        _pacer.WaitForNextFrame(_targetFps);
        return ok;
    }

    /// <summary>
    /// Clears the screen and draws the world. When the last drawn frame had the same opaque pass
    /// (<paramref name="sameOpaque"/>), that pass is holding still: the cache puts it back on the
    /// screen instead of the opaque meshes being drawn again, or, the first time, takes a copy of
    /// it once drawn. An opaque pass that has just changed is likely still moving (a ring sliding)
    /// and is not copied: the copy would cost each of those frames about a sixth more.
    /// Returns false when the opaque pass was reused.
    /// </summary>
    private bool DrawWorld(Camera? camera, Color background, bool sameOpaque)
    {
        if (camera == null)
        {
            Raylib.ClearBackground(background);
            _cache.Forget();
            return true;
        }
        bool cached = sameOpaque && CacheUsable();
        if (cached && _cache.Holds && _cache.Restore())
        {
            _world!.DrawSeeThrough();
            return false;
        }
        _world!.DrawOpaque(background);
        if (!cached || !_cache.Store()) _cache.Forget();
        else if (Options.CheckWorldCopy)
        {
            var (depth, colour, pixels) = _cache.CheckRoundTrip();
            Console.WriteLine($"world copy: {depth} depth and {colour} colour values of {pixels} pixels changed");
        }
        _world.DrawSeeThrough();
        return true;
    }

    /// <summary>
    /// The cache stands in for the opaque pass only where its copy is exact: not on a multisampled
    /// screen, which a single-sampled target cannot be copied onto as it would have been drawn;
    /// not while measuring, whose scene frames are drawn in full to time a drawn frame (but for
    /// the rounds that time the reuse itself); and not when asked (--no-world-reuse), to compare against.
    /// Nor where the copy would cost more than drawing the pass again: a big window over few triangles.
    /// </summary>
    private bool CacheUsable()
    {
        if ((_drawEveryFrame && !_measureReuse) || Options.Msaa || Options.NoWorldReuse || Options.NoCaches) return false;
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        if ((long)width * height > _world!.OpaqueTriangles * PixelsPerTriangleWorthACopy) return false;
        return _cache.Ready(width, height);
    }

    /// <summary>
    /// A resized window has a new back buffer, and one that comes back from being minimised or
    /// from behind another may have lost its contents: those must be drawn whatever changed.
    /// </summary>
    private bool WindowLostPicture()
    {
        var state = (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        bool changed = state != _windowState;
        _windowState = state;
        bool exposed = _exposures?.Exposed() == true;
        return changed || exposed || Raylib.IsWindowResized();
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
    /// machine does not land on one kind only. A third kind in each round, reported apart, is the
    /// scene frame drawn over the copy of its rings, as a countdown tick over a still board is.
    /// </summary>
    private int Measure(int frames)
    {
        _drawEveryFrame = true;
        Platform.Scenes.TargetFrameRate = 0;
        ApplyTargetFrameRate();
        var launched = Process.GetCurrentProcess().StartTime;
        RunFrame(1, null);
        double firstFrameMs = (DateTime.Now - launched).TotalMilliseconds;

        int perRound = Math.Max(1, frames / MeasureRounds);
        var clock = new Stopwatch();
        int f = 1;
        // Made to size, so that the measuring itself allocates nothing inside the counted rounds.
        var empty = new List<double>(MeasureRounds);
        var full = new List<double>(MeasureRounds);
        var reused = new List<double>(MeasureRounds);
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
            reused.Add(TimeReusedFrames(ref f, perRound));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore - _reusedAllocated;
        double emptyMs = Median(empty), sceneMs = Median(full);
        int counted = perRound * MeasureRounds;
        Console.WriteLine($"measure: first frame {firstFrameMs:F0} ms after launch");
        Console.WriteLine($"measure: empty frame {emptyMs:F3} ms, scene frame {sceneMs:F3} ms, ratio {sceneMs / emptyMs:F2} (median of {MeasureRounds} rounds of {perRound} frames each, {Platform.Screen.Width}x{Platform.Screen.Height})");
        Console.WriteLine($"measure: scene frame by part: tick {_sections[0] / counted:F3}, world {_sections[1] / counted:F3}, ui {_sections[2] / counted:F3}, swap {_sections[3] / counted:F3} ms; {allocated / counted} bytes allocated a scene frame; {_world!.Triangles} mesh triangles");
        double reusedMs = Median(reused);
        string reuse = _reusedFrames == perRound * MeasureRounds
            ? $"{reusedMs:F3} ms, ratio {reusedMs / emptyMs:F2}"
            : $"not measured: {perRound * MeasureRounds - _reusedFrames} of its frames drew their rings (the scene moved, or no copy can be kept here)";
        Console.WriteLine($"measure: frame drawn over a copy of its rings (a countdown tick, say) {reuse}");
        return 0;
    }

    /// <summary>
    /// Times <paramref name="count"/> scene frames drawn over the copy of their opaque pass, as a
    /// countdown tick over a still board is; one frame first, untimed, takes the copy. Their time,
    /// bytes and sections stay out of the drawn frame's figures.
    /// </summary>
    private double TimeReusedFrames(ref int frame, int count)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sections = (double[])_sections.Clone();
        _measureReuse = true;
        RunFrame(++frame, null);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            RunFrame(++frame, null);
            if (!_lastWorldDrawn) _reusedFrames++;
        }
        double ms = clock.Elapsed.TotalMilliseconds / count;
        _measureReuse = false;
        _reusedAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
        sections.CopyTo(_sections, 0);
        return ms;
    }

    /// <summary>
    /// Leaves the window alone for <paramref name="seconds"/> after it has settled and reports the
    /// CPU time it took per second (all threads, the GL's included), how many of its frames were
    /// drawn, and the bytes allocated a frame.
    /// </summary>
    private int MeasureIdle(int seconds)
    {
        int frame = 0;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < IdleSettleSeconds) RunFrame(++frame, null);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        int drawnBefore = DrawnFrames, firstFrame = frame;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        wall.Restart();
        while (wall.Elapsed.TotalSeconds < seconds) RunFrame(++frame, null);
        double elapsed = wall.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        int frames = frame - firstFrame;
        Console.WriteLine($"measure-idle: {cpu / elapsed:F3} CPU s per s over {elapsed:F1} s; {DrawnFrames - drawnBefore} of {frames} frames drawn; {allocated / Math.Max(frames, 1)} bytes allocated a frame");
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
