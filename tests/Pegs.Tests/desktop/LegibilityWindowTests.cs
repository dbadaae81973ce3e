using Pegs.Desktop;
using Pegs.Desktop.Rendering;
using Pegs.Tests.Engine;
using Xunit.Abstractions;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Core;

/// <summary>
/// Every text of the game's screens reads: at least 4.5:1 against what it sits on in the real
/// window's picture (3:1 for text of 24 px and more), and at least 11 px tall. The engine says
/// where each text is, how big and in what ink; the screenshot says what is drawn: in the middle
/// of its rectangle, the pixel nearest its ink is its letters, and the most common colour of the
/// pixels that are not ink is what it sits on.
/// </summary>
[Collection("Platform")]
public sealed class LegibilityWindowTests(ITestOutputHelper output) : IDisposable
{
    private const double MinContrast = 4.5;
    private const double MinLargeContrast = 3.0;
    private const float LargeTextPixels = 24f;
    private const float MinTextPixels = 11f;

    private static readonly SavedBoard Blocked = new([[11, 10, 9, 8, 7, 6, 5, 4], [1, 2, 3, 4, 5, 6, 7, 8], [8, 3, 9, 2, 10, 1, 6, 5], [4, 7, 2, 9, 1, 11, 3, 6]], "9,9", [2]);
    private static readonly SavedBoard Open = new([[1, 2, 3, 4, 5, 6, 7], [2, 3, 4, 5, 6, 7, 8], [3, 4, 5, 6, 7, 8, 9], [4, 5, 6, 7, 8, 9, 1]], "7,2");
    // The "2" dealt first lands on peg 0's "2" by the key "1" and earns the progress still missing
    // for the next level: from level 1 the first level-up card, from level 2 the rating prompt too.
    private static readonly SavedBoard LevelUp = new([[3, 1], [9, 8, 9], [5, 6], [10, 7]], "1,5", Progress: LevelMgr.ProgressStep - 1);
    private static readonly SavedBoard RatingLevel = LevelUp with { Progress = LevelMgr.GetProgressRequired(LevelMgr.RatingPromptLevel) - 1 };

    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        Platform.Uninstall();
        _dir.Dispose();
    }

    /// <summary>
    /// A screen: the save it opens on, a key pressed on a frame, buttons clicked (by name) on later
    /// frames, and the panels whose texts are up front there.
    /// </summary>
    public sealed record Screen(string Name, SavedBoard? Board, bool Answered, GameKeys Key, bool NoAds, int Frames, string[] Panels)
    {
        public (int frame, string button)[] Clicks { get; init; } = [];
        /// <summary>Ten kept scores in the leaderboard file.</summary>
        public bool Scores { get; init; }

        public override string ToString() => Name;
    }

    private const int KeyFrame = 40;
    // A letter's width as a share of the font size, near enough to box a field's words.
    private const float AverageLetterWidth = 0.6f;
    private const int ClickFrame = 60;

    private static readonly Screen[] Screens =
    [
        new("privacy card", null, false, GameKeys.None, false, 60, ["ConsentBannerCard"]),
        new("start", null, true, GameKeys.None, false, 60, ["StartMenu", "OpenTinySettingsButton", "OpenSettingsButton", "Banner", "CrossPromo"]),
        new("game", Open, true, GameKeys.Digit4, false, 110, ["GameMenu", "OpenTinySettingsButton", "OpenSettingsButton"]),
        new("menu", null, true, GameKeys.Escape, false, 70, ["TinySettingsMenu"]),
        new("revive offer", Blocked, true, GameKeys.None, false, 80, ["ReviveMenu"]),
        new("finish", Blocked, true, GameKeys.None, true, 160, ["FinishMenu"]),
        new("tuning", null, true, GameKeys.F2, false, 70, ["SettingsMenu"]),
        new("leaderboard", null, true, GameKeys.Escape, false, 90, ["LeaderboardCard"]) { Clicks = [(ClickFrame, "GameCenterButton")], Scores = true },
        new("restore", null, true, GameKeys.Escape, false, 90, ["RestoreCard"]) { Clicks = [(ClickFrame, "TinySettingsRestorePurchasesButton")] },
        new("level-up", LevelUp, true, GameKeys.Digit1, false, 112, ["LevelUpFirst"]),
        new("rating", RatingLevel, true, GameKeys.Digit1, false, 112, ["RatingCard"]),
    ];

    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (540, 960), (360, 640), (1920, 1080) })
            foreach (var screen in Screens) data.Add(w, h, screen.Name);
        return data;
    }

    private static readonly DateTime FirstScoreDay = new(2026, 12, 20, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>What a returning player has in the data folder besides the save.</summary>
    private static void Arrange(string dataDir, Screen screen)
    {
        if (screen.Answered) DesktopProcess.AnswerConsent(dataDir);
        if (!screen.Scores) return;
        var scores = Enumerable.Range(0, LocalLeaderboard.MaxScoresPerBoard)
            .Select(i => new LeaderboardEntry(1234567 / (i * i + 1), FirstScoreDay.AddDays(-i).Ticks)).ToList();
        File.WriteAllText(Path.Combine(dataDir, LocalLeaderboard.FileName),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, List<LeaderboardEntry>> { ["main"] = scores }));
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void Every_text_reads_against_what_it_sits_on(int width, int height, string name)
    {
        var screen = Screens.Single(s => s.Name == name);
        var (texts, clicks) = TextsOn(screen, width, height);
        Assert.NotEmpty(texts);

        var data = (screen.Board ?? new SavedBoard([])).WriteData(_dir.Path, consentAnswered: false);
        Arrange(data, screen);
        var shot = _dir.File("shot.png");
        var args = new List<string> { "--size", $"{width}x{height}", "--frames", screen.Frames.ToString(), "--seed", "1", "--data-dir", data, "--screenshot", shot };
        string? key = screen.Key switch
        {
            GameKeys.Escape => "esc", GameKeys.Digit4 => "4", GameKeys.Digit1 => "1", GameKeys.F2 => "f2", _ => null,
        };
        if (key != null) args.AddRange(["--key", $"{key}@{KeyFrame}"]);
        foreach (var click in clicks) args.AddRange(["--click", click]);
        if (screen.NoAds) args.Add("--no-ads");
        var run = DesktopProcess.RunInWindow(args.ToArray());
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        var image = PngImage.Load(shot);

        var faults = new List<string>();
        var lowest = (contrast: double.PositiveInfinity, label: "");
        foreach (var (label, rect, pixels, ink) in texts)
        {
            if (pixels < MinTextPixels) faults.Add($"\"{label}\" is {pixels:F1} px tall");
            var (contrast, letters) = MeasuredContrast(image, rect, ink);
            // Not drawn where the engine puts it: the screen did not come up as scripted.
            if (!letters) faults.Add($"\"{label}\" is not in the picture at {rect}");
            double needed = pixels >= LargeTextPixels ? MinLargeContrast : MinContrast;
            if (contrast < lowest.contrast) lowest = (contrast, label);
            if (contrast < needed) faults.Add($"\"{label}\" reads at {contrast:F2}:1 ({pixels:F0} px, needs {needed}:1)");
        }
        var smallest = texts.MinBy(t => t.pixels);
        output.WriteLine(FormattableString.Invariant(
            $"{name} at {width}x{height}: {texts.Count} texts, smallest \"{smallest.label}\" {smallest.pixels:F1} px, lowest contrast \"{lowest.label}\" {lowest.contrast:F2}:1"));
        Assert.True(faults.Count == 0, $"{name} at {width}x{height}: " + string.Join("; ", faults));
    }

    /// <summary>
    /// The texts up front on a screen, launched in the engine as the window launches it: their
    /// words, rectangles, pixel heights and inks; and the screen's clicks as --click arguments.
    /// </summary>
    private static (List<(string label, RectF rect, float pixels, System.Numerics.Vector4 ink)> texts, List<string> clicks) TextsOn(Screen screen, int width, int height)
    {
        var store = new MemorySettingsStore();
        screen.Board?.WriteTo(store);
        using var launch = new WindowLaunch(width, height, store, noAds: screen.NoAds, arrange: dir => Arrange(dir, screen));
        var clicks = new List<string>();
        launch.Step(screen.Frames, (frame, input) =>
        {
            if (frame == KeyFrame) input.KeysPressed = screen.Key;
            ScriptedPointer.SetPointer(input, false, input.PointerPosition);
            foreach (var (at, button) in screen.Clicks)
            {
                if (frame != at) continue;
                var node = FindDeep(launch.Scene.Roots, button) ?? throw new InvalidOperationException($"No {button} on frame {frame}.");
                clicks.Add(WindowLaunch.ClickOn(node, frame));
                ScriptedPointer.SetPointer(input, true, node.GetComponent<UIElement>()!.ScreenRect.Center);
            }
        });
        var found = new List<(string, RectF, float, System.Numerics.Vector4)>();
        foreach (var root in launch.Scene.Roots)
        {
            var canvas = root.GetComponent<Canvas>();
            if (canvas == null) continue;
            foreach (var panelName in screen.Panels)
            {
                var panel = FindDeep([root], panelName);
                if (panel == null || !panel.ActiveInHierarchy) continue;
                foreach (var text in panel.GetComponentsInChildren<UIText>(includeInactive: false))
                {
                    if (!text.IsActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
                    var rect = text.GetComponent<UIElement>()!.ScreenRect;
                    float pixels = text.fontSize * canvas.ScaleFactor;
                    // Words set to one side of a wide box are measured in a box round them.
                    if (text.alignment != TextAlign.Center && !text.text.Contains('\n'))
                    {
                        float wide = MathF.Min(rect.Width, text.text.Length * pixels * AverageLetterWidth);
                        rect = new RectF(text.alignment == TextAlign.Left ? rect.X : rect.X + rect.Width - wide, rect.Y, wide, rect.Height);
                    }
                    found.Add((text.text.Replace('\n', ' '), rect, pixels, text.color));
                }
                foreach (var field in panel.GetComponentsInChildren<UITextField>(includeInactive: false))
                {
                    bool empty = field.text.Length == 0;
                    string shown = empty ? field.placeholder : field.text;
                    if (!field.IsActiveAndEnabled || string.IsNullOrWhiteSpace(shown)) continue;
                    // A field's words start at its left, after its padding: measured in a box round them.
                    var box = field.GetComponent<UIElement>()!.ScreenRect;
                    float pixels = field.fontSize * canvas.ScaleFactor;
                    float wide = MathF.Min(box.Width, 2 * box.Height * UIRenderer.FieldPaddingRatio + shown.Length * pixels * AverageLetterWidth);
                    found.Add((shown, new RectF(box.X, box.Y, wide, box.Height), pixels, empty ? UIRenderer.PlaceholderColor : UIRenderer.FieldTextColor));
                }
            }
        }
        return (found, clicks);
    }

    private static Node? FindDeep(IEnumerable<Node> nodes, string name)
    {
        foreach (var node in nodes)
        {
            if (node.Name == name) return node;
            if (FindDeep(node.Children, name) is { } found) return found;
        }
        return null;
    }

    // Inside this share of the rectangle's width and height round its middle the letters stand on
    // their own background, clear of a button's rounded corners or the card around a wide text.
    private const float MiddleShareX = 0.7f, MiddleShareY = 0.5f;
    // Farther than this from the ink (in RGB) a pixel is background, not a letter's soft edge.
    private const int InkDistance = 90;

    /// <summary>
    /// The contrast of a text's letters to what they sit on, in its rectangle (engine coordinates,
    /// bottom left origin), and whether any pixel there is more ink than background at all.
    /// </summary>
    private static (double contrast, bool letters) MeasuredContrast(PngImage image, RectF rect, System.Numerics.Vector4 ink)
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
        if (counts.Count == 0) return (double.PositiveInfinity, true);
        int mode = counts.MaxBy(p => p.Value).Key;
        int br = ((mode >> 12) & 63) << 2, bg = ((mode >> 6) & 63) << 2, bb = (mode & 63) << 2;
        double background = Luminance(br, bg, bb);
        // Some pixel is nearer the ink than half the way from what the text sits on: its letters.
        bool letters = 2 * bestInk < Math.Abs(br - ir) + Math.Abs(bg - ig) + Math.Abs(bb - ib);
        double l = Luminance(letter.r, letter.g, letter.b);
        return ((Math.Max(l, background) + 0.05) / (Math.Min(l, background) + 0.05), letters);
    }

    private static double Luminance(int r, int g, int b) => 0.2126 * Linear(r) + 0.7152 * Linear(g) + 0.0722 * Linear(b);

    private static double Linear(int channel)
    {
        double c = channel / 255.0;
        return c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
