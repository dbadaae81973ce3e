using Pegs.SceneSetup;
using Pegs.Storage;
using Pegs.Tests.Engine;
using Pegs.UI;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;

/// <summary>
/// Every text of the game's screens reads: at least 4.5:1 against what it sits on in the real
/// window's picture (3:1 for text of 24 px and more), and at least 11 px tall. The engine says
/// where each text is, how big and in what ink; the screenshot says what is drawn: in the middle
/// of its rectangle, the pixel nearest its ink is its letters, and the most common colour of the
/// pixels that are not ink is what it sits on.
/// </summary>
[Collection("Platform")]
public sealed class LegibilityWindowTests : IDisposable
{
    private const double MinContrast = 4.5;
    private const double MinLargeContrast = 3.0;
    private const float LargeTextPixels = 24f;
    private const float MinTextPixels = 11f;

    private static readonly int[][] Blocked = [[11, 10, 9, 8, 7, 6, 5, 4], [1, 2, 3, 4, 5, 6, 7, 8], [8, 3, 9, 2, 10, 1, 6, 5], [4, 7, 2, 9, 1, 11, 3, 6]];
    private static readonly int[][] Open = [[1, 2, 3, 4, 5, 6, 7], [2, 3, 4, 5, 6, 7, 8], [3, 4, 5, 6, 7, 8, 9], [4, 5, 6, 7, 8, 9, 1]];

    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        Platform.Uninstall();
        _dir.Dispose();
    }

    /// <summary>A screen: the board it opens on, a key pressed on a frame, and the panels whose texts are up front there.</summary>
    public sealed record Screen(string Name, int[][]? Pegs, string? Queue, int[]? Discard, bool Answered, GameKeys Key, bool NoAds, int Frames, string[] Panels)
    {
        public override string ToString() => Name;
    }

    private const int KeyFrame = 40;

    private static readonly Screen[] Screens =
    [
        new("privacy card", null, null, null, false, GameKeys.None, false, 60, ["ConsentBannerCard"]),
        new("start", null, null, null, true, GameKeys.None, false, 60, ["StartMenu", "OpenTinySettingsButton", "OpenSettingsButton", "Banner", "CrossPromo"]),
        new("game", Open, "7,2", null, true, GameKeys.Digit4, false, 110, ["GameMenu", "OpenTinySettingsButton", "OpenSettingsButton"]),
        new("menu", null, null, null, true, GameKeys.Escape, false, 70, ["TinySettingsMenu"]),
        new("revive offer", Blocked, "9,9", [2], true, GameKeys.None, false, 80, ["ReviveMenu"]),
        new("finish", Blocked, "9,9", [2], true, GameKeys.None, true, 160, ["FinishMenu"]),
    ];

    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (360, 640), (1920, 1080) })
            foreach (var screen in Screens) data.Add(w, h, screen.Name);
        return data;
    }

    private static void Arrange(ISettingsStore store, Screen screen)
    {
        if (screen.Queue != null) store.SetString(SettingsKeys.TorusPreSequence, screen.Queue);
        for (int i = 0; i < (screen.Pegs?.Length ?? 0); i++) store.SetString(SettingsKeys.TorusKey(i), FullBoard.Encode(screen.Pegs![i]));
        if (screen.Discard != null) store.SetString(SettingsKeys.TorusDiscard, FullBoard.Encode(screen.Discard));
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void Every_text_reads_against_what_it_sits_on(int width, int height, string name)
    {
        var screen = Screens.Single(s => s.Name == name);
        var texts = TextsOn(screen, width, height);
        Assert.NotEmpty(texts);

        var data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
        {
            Arrange(store, screen);
            store.Flush();
        }
        if (screen.Answered) DesktopProcess.AnswerConsent(data);
        var shot = Path.Combine(_dir.Path, "shot.png");
        var args = new List<string> { "--size", $"{width}x{height}", "--frames", screen.Frames.ToString(), "--seed", "1", "--data-dir", data, "--screenshot", shot };
        if (screen.Key == GameKeys.Escape) args.AddRange(["--key", $"esc@{KeyFrame}"]);
        if (screen.Key == GameKeys.Digit4) args.AddRange(["--key", $"4@{KeyFrame}"]);
        if (screen.NoAds) args.Add("--no-ads");
        var run = DesktopProcess.RunInWindow(args.ToArray());
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        var image = PngImage.Load(shot);

        var faults = new List<string>();
        foreach (var (label, rect, pixels, ink) in texts)
        {
            if (pixels < MinTextPixels) faults.Add($"\"{label}\" is {pixels:F1} px tall");
            double contrast = MeasuredContrast(image, rect, ink);
            double needed = pixels >= LargeTextPixels ? MinLargeContrast : MinContrast;
            if (contrast < needed) faults.Add($"\"{label}\" reads at {contrast:F2}:1 ({pixels:F0} px, needs {needed}:1)");
        }
        Assert.True(faults.Count == 0, $"{name} at {width}x{height}: " + string.Join("; ", faults));
    }

    /// <summary>The texts up front on a screen, launched in the engine as the window launches it: their words, rectangles and pixel heights.</summary>
    private static List<(string label, RectF rect, float pixels, System.Numerics.Vector4 ink)> TextsOn(Screen screen, int width, int height)
    {
        var cards = new StandInCards();
        var clock = new FakeClock();
        var dir = Path.Combine(Path.GetTempPath(), "pegs-legible-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (screen.Answered) DesktopProcess.AnswerConsent(dir);
        var store = new MemorySettingsStore();
        Arrange(store, screen);
        using var sdk = new LocalPublisherSdk(dir, clock, new RecordingErrorLog(), noAds: screen.NoAds, overlays: cards);
        var platform = new Platform
        {
            Settings = store, Clock = clock, Random = new SeededRandom(1), Sdk = sdk,
            Leaderboard = new Support.RecordingLeaderboard(), Haptics = new RecordingHaptics(), Log = new RecordingErrorLog(), Overlays = cards,
        };
        platform.Screen.Width = width;
        platform.Screen.Height = height;
        Platform.Install(platform);
        try
        {
            SampleScene.Register(platform.Scenes);
            platform.Scenes.Load(SampleScene.Name);
            for (int frame = 1; frame <= screen.Frames; frame++)
            {
                if (frame == KeyFrame) platform.Input.KeysPressed = screen.Key;
                platform.Scenes.Tick(1f / 60f);
                clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
                platform.Input.ClearFrameEvents();
            }
            var scene = platform.Scenes.Active!;
            scene.EventSystem.LayoutCanvases();
            var found = new List<(string, RectF, float, System.Numerics.Vector4)>();
            foreach (var root in scene.Roots)
            {
                var canvas = root.GetComponent<Canvas>();
                if (canvas == null) continue;
                foreach (var panelName in screen.Panels)
                {
                    var panel = FindDeep(root, panelName);
                    if (panel == null || !panel.ActiveInHierarchy) continue;
                    foreach (var text in panel.GetComponentsInChildren<UIText>(includeInactive: false))
                    {
                        if (!text.IsActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
                        var rect = text.GetComponent<UIElement>()!.ScreenRect;
                        found.Add((text.text.Replace('\n', ' '), rect, text.fontSize * canvas.ScaleFactor, text.color));
                    }
                }
            }
            return found;
        }
        finally
        {
            Platform.Uninstall();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Node? FindDeep(Node node, string name)
    {
        if (node.Name == name) return node;
        foreach (var child in node.Children)
            if (FindDeep(child, name) is { } found) return found;
        return null;
    }

    // Inside this share of the rectangle's width and height round its middle the letters stand on
    // their own background, clear of a button's rounded corners or the card around a wide text.
    private const float MiddleShareX = 0.7f, MiddleShareY = 0.5f;
    // Farther than this from the ink (in RGB) a pixel is background, not a letter's soft edge.
    private const int InkDistance = 90;

    /// <summary>The contrast of a text's letters to what they sit on, in its rectangle (engine coordinates, bottom left origin).</summary>
    private static double MeasuredContrast(PngImage image, RectF rect, System.Numerics.Vector4 ink)
    {
        float cx = rect.Center.X, cy = rect.Center.Y;
        int x0 = Math.Max(0, (int)(cx - rect.Width * MiddleShareX / 2)), x1 = Math.Min(image.Width - 1, (int)(cx + rect.Width * MiddleShareX / 2));
        int y0 = Math.Max(0, (int)(cy - rect.Height * MiddleShareY / 2)), y1 = Math.Min(image.Height - 1, (int)(cy + rect.Height * MiddleShareY / 2));
        int ir = (int)(ink.X * 255), ig = (int)(ink.Y * 255), ib = (int)(ink.Z * 255);
        var counts = new Dictionary<int, int>();
        int bestInk = int.MaxValue;
        (int r, int g, int b) letter = (ir, ig, ib);
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var (r, g, b, _) = image[x, image.Height - 1 - y];
            int d = Math.Abs(r - ir) + Math.Abs(g - ig) + Math.Abs(b - ib);
            if (d < bestInk) { bestInk = d; letter = (r, g, b); }
            if (d <= InkDistance) continue;
            int key = (r >> 2) << 12 | (g >> 2) << 6 | (b >> 2);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        if (counts.Count == 0) return double.PositiveInfinity;
        int mode = counts.MaxBy(p => p.Value).Key;
        double background = Luminance(((mode >> 12) & 63) << 2, ((mode >> 6) & 63) << 2, (mode & 63) << 2);
        double l = Luminance(letter.r, letter.g, letter.b);
        return (Math.Max(l, background) + 0.05) / (Math.Min(l, background) + 0.05);
    }

    private static double Luminance(int r, int g, int b) => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    private static double Linear(int channel)
    {
        double c = channel / 255.0;
        return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
