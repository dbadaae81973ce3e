using System.Numerics;
using Pegs.Core;
using Pegs.SceneSetup;
using Pegs.Storage;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// What a new player sees in the real window: cards that hide the board under them, ring values
/// that read on every ring of a tall stack, and a board that stays inside narrow and wide windows.
/// </summary>
[Collection("Platform")]
public sealed class FirstSightWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    // Rounding of the rasteriser and of 8-bit channels; a board showing through differs by far more.
    private const int SameColourTolerance = 6;
    // Pixels from a card's rectangle corner in which its rounded face may not yet have begun.
    private const int CornerRadius = 28;
    private const double MinLabelContrast = 3.0;
    private const float MinLabelPixels = 11f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-sight-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Uninstall();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // Two boards that look nothing alike: different values everywhere the cards could cover.
    private static readonly int[][] BoardA = [[11, 10, 9, 8, 7, 6, 5, 4], [1, 2, 3, 4, 5, 6, 7, 8], [8, 3, 9, 2, 10, 1, 6, 5], [4, 7, 2, 9, 1, 11, 3, 6]];
    private static readonly int[][] BoardB = [[2, 3, 2, 3, 2, 3, 2, 3], [9, 8, 9, 8, 9, 8, 9, 8], [5, 6, 5, 6, 5, 6, 5, 6], [10, 7, 10, 7, 10, 7, 10, 7]];

    private string Seed(string name, int[][] pegs, string queue, int[]? discard = null, long progress = 0, bool countdown = false)
    {
        var data = Path.Combine(_dir, name);
        Directory.CreateDirectory(data);
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
        {
            Arrange(store, pegs, queue, discard, progress, countdown);
            store.Flush();
        }
        new StandInChoices(data, new RecordingErrorLog()).AnswerConsent(true);
        return data;
    }

    private static void Arrange(ISettingsStore store, int[][] pegs, string queue, int[]? discard, long progress, bool countdown = false)
    {
        if (countdown)
        {
            // The discard peg counts down an hour, so its countdown stands under it.
            long due = DateTime.Now.AddHours(1).Ticks;
            store.SetInt(SettingsKeys.DiscardNextClearTime + StoredValues.LowBitsSuffix, StoredValues.LowHalf(due));
            store.SetInt(SettingsKeys.DiscardNextClearTime + StoredValues.HighBitsSuffix, StoredValues.HighHalf(due));
        }
        store.SetString(SettingsKeys.TorusPreSequence, queue);
        for (int i = 0; i < pegs.Length; i++) store.SetString(SettingsKeys.TorusKey(i), FullBoard.Encode(pegs[i]));
        if (discard != null) store.SetString(SettingsKeys.TorusDiscard, FullBoard.Encode(discard));
        store.SetInt(SettingsKeys.Progress + StoredValues.LowBitsSuffix, StoredValues.LowHalf(progress));
        store.SetInt(SettingsKeys.Progress + StoredValues.HighBitsSuffix, StoredValues.HighHalf(progress));
    }

    private PngImage Shot(string data, int width, int height, int frames, params string[] extra)
    {
        var shot = Path.Combine(_dir, Path.GetFileName(data) + ".png");
        var args = new List<string> { "--size", $"{width}x{height}", "--frames", frames.ToString(), "--seed", "1", "--screenshot", shot, "--data-dir", data };
        args.AddRange(extra);
        var run = DesktopProcess.RunInWindow(args.ToArray());
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        return PngImage.Load(shot);
    }

    /// <summary>The same launch in the engine, stepped as many frames, for where things are.</summary>
    private static TestGame Engine(int width, int height, int[][] pegs, string queue, int frames, int[]? discard = null, long progress = 0, bool countdown = false)
    {
        var game = TestGame.Start(h =>
        {
            h.Platform.Screen.Width = width;
            h.Platform.Screen.Height = height;
            Arrange(h.Store, pegs, queue, discard, progress, countdown);
        });
        game.Host.Step(frames - 1);
        return game;
    }

    private static RectF CardRect(TestGame game, string panelPath)
    {
        Node node = game.Host.Scene.Roots.First(r => r.Name is "Canvas" or GameFlowSceneBuilder.OverlayCanvasName && r.Find(panelPath.Split('/')[0]) != null);
        foreach (var part in panelPath.Split('/')) node = node.Find(part) ?? throw new InvalidOperationException($"No {part} in {node.Name}.");
        return node.GetComponent<UIElement>()!.ScreenRect;
    }

    /// <summary>
    /// Compares the two pictures inside the card's face, a margin in from its rim, leaving out its
    /// buttons: the revive button pulses with the wall clock, which two runs never share.
    /// </summary>
    private static void AssertSameInside(PngImage a, PngImage b, RectF card, string what, IReadOnlyList<RectF>? skip = null)
    {
        const int margin = 12;
        const float buttonMargin = 8f;
        int differing = 0, total = 0;
        for (int y = (int)card.Y + margin; y < (int)(card.Y + card.Height) - margin; y += 2)
        for (int x = (int)card.X + margin; x < (int)(card.X + card.Width) - margin; x += 2)
        {
            // The face's rounded corners leave the veil showing just inside the rectangle's corners.
            bool nearSide = x < card.X + CornerRadius || x > card.X + card.Width - CornerRadius;
            bool nearEnd = y < card.Y + CornerRadius || y > card.Y + card.Height - CornerRadius;
            if (nearSide && nearEnd) continue;
            if (skip != null && skip.Any(r => x >= r.X - buttonMargin && x <= r.X + r.Width + buttonMargin && y >= r.Y - buttonMargin && y <= r.Y + r.Height + buttonMargin)) continue;
            int row = a.Height - 1 - y;
            var (r1, g1, b1, _) = a[x, row];
            var (r2, g2, b2, _) = b[x, row];
            total++;
            if (Math.Abs(r1 - r2) > SameColourTolerance || Math.Abs(g1 - g2) > SameColourTolerance || Math.Abs(b1 - b2) > SameColourTolerance) differing++;
        }
        Assert.True(total > 1000, $"The {what} card is only {total} samples big.");
        Assert.True(differing == 0, $"{differing} of {total} pixels inside the {what} card change with the board under it.");
    }

    [WindowFact]
    public void The_revive_card_hides_the_board_under_it()
    {
        // Every peg full and no peg can take the 9: the game is over at once and the offer opens.
        const string queue = "9,9";
        int[] discard = [2, 3];
        const int frames = 120;
        var a = Shot(Seed("revive-a", BoardA, queue, discard), Width, Height, frames);
        var b = Shot(Seed("revive-b", BoardB, queue, discard), Width, Height, frames);
        var game = Engine(Width, Height, BoardA, queue, frames, discard);
        Assert.True(game.Game.reviveMenu!.ActiveSelf, "The revive offer did not open.");
        var buttons = game.Game.reviveMenu.GetComponentsInChildren<UIButton>(includeInactive: true).Select(bt => bt.GetComponent<UIElement>()!.ScreenRect).ToList();
        AssertSameInside(a, b, CardRect(game, "ReviveMenu/Card"), "revive", buttons);
    }

    [WindowFact]
    public void The_level_up_card_hides_the_board_under_it()
    {
        // One point short of level 2; the active ring ("2") lands on the "2" on peg 0 and the merge levels up.
        const long progress = LevelMgrProgressToLevel2 - 1;
        const string queue = "1,5";
        int[][] a = [[3, 1], BoardA[1], BoardA[2], [4, 7, 2]];
        int[][] b = [[3, 1], BoardB[1], BoardB[2], [9, 8, 9]];
        const int frames = 260;
        var drag = DragOntoPeg(a, queue, progress, 0, 60, 90);
        var shotA = Shot(Seed("level-a", a, queue, progress: progress), Width, Height, frames, "--drag", drag);
        var shotB = Shot(Seed("level-b", b, queue, progress: progress), Width, Height, frames, "--drag", drag);
        var game = Engine(Width, Height, a, queue, 2, progress: progress);
        var panel = game.Game.levelMgr.levelUpLvl1Container!;
        panel.SetActive(true);
        game.Host.Step();
        var card = panel.Find("Card")!.GetComponent<UIElement>()!.ScreenRect;
        AssertSameInside(shotA, shotB, card, "level-up");
        // And the card really is up in the pictures: its face is white.
        var centre = shotA[(int)card.Center.X, Height - 1 - (int)(card.Y + card.Height * 0.9f)];
        Assert.True(centre.r > 240 && centre.g > 240 && centre.b > 240, $"No card in the picture: {centre}.");
    }

    private const long LevelMgrProgressToLevel2 = Pegs.Core.LevelMgr.ProgressStep;

    private string DragOntoPeg(int[][] pegs, string queue, long progress, int peg, int fromFrame, int toFrame)
    {
        var game = Engine(Width, Height, pegs, queue, 2, progress: progress);
        var camera = game.Host.Scene.MainCamera!;
        var from = camera.WorldToScreenPoint(TorusLine.ActiveSlot with { Y = 0f });
        var to = camera.WorldToScreenPoint(game.Pegs[peg].Transform.Position with { Y = 0f });
        Platform.Uninstall();
        return FormattableString.Invariant($"{from.X:F0},{from.Y:F0}@{fromFrame}:{to.X:F0},{to.Y:F0}@{toFrame}");
    }

    [WindowTheory]
    [InlineData(300, 900)]
    [InlineData(1280, 720)]
    public void Every_peg_and_the_discard_peg_lie_inside_narrow_and_wide_windows(int width, int height)
    {
        const string queue = "5,9";
        const int frames = 60;
        var png = Shot(Seed($"outline-{width}", BoardA[..3], queue), width, height, frames);
        var game = Engine(width, height, BoardA[..3], queue, frames);
        var camera = game.Host.Scene.MainCamera!;
        float top = (Pivot.GetTorusesLimitCnt() + 0.5f) * Torus.GetTorusHeight();
        float rim = PegTemplates.MarkerSize.X / 2;
        var pegs = game.Pegs.Append(game.Game.discardPivot).ToList();
        foreach (var peg in pegs)
        {
            var foot = peg.Transform.Position;
            var outline = Enumerable.Range(0, 8).Select(i => foot + rim * new Vector3(MathF.Cos(i * MathF.PI / 4), 0f, MathF.Sin(i * MathF.PI / 4)))
                .Append(foot + new Vector3(0f, top, 0f));
            foreach (var point in outline)
            {
                var p = camera.WorldToScreenPoint(point);
                Assert.True(p.X >= 0 && p.X < width && p.Y >= 0 && p.Y < height, $"{peg.Node.Name}: {point} is drawn at ({p.X:0}, {p.Y:0}), outside {width}x{height}.");
            }
        }

        // The window draws with the same widened view: the discard peg's grey ground marker is where the engine puts it.
        var discard = game.Game.discardPivot.Transform.Position;
        var onMarker = camera.WorldToScreenPoint(discard + new Vector3(rim * 0.75f, 0.01f, 0f));
        var (r, g, b, _) = png[(int)onMarker.X, height - 1 - (int)onMarker.Y];
        Assert.True(r > 170 && Math.Abs(r - g) < 12 && Math.Abs(r - b) < 12, $"The discard peg's marker should be at ({onMarker.X:0}, {onMarker.Y:0}), but that pixel is ({r}, {g}, {b}).");
    }

    // A board of four stacks of eight, widest rings on top so most labels are hidden in the stacks,
    // and a discard peg holding two rings over its running countdown.
    private static readonly int[][] FullRow = [[1, 2, 3, 4, 5, 6, 7, 8], [2, 3, 4, 5, 6, 7, 8, 9], [3, 4, 5, 6, 7, 8, 9, 1], [4, 5, 6, 7, 8, 9, 1, 6]];

    public static TheoryData<string, int, int, int[][], int[]?> Boards => new()
    {
        { "widest on top, front row", 540, 960, Alone(2, [1, 2, 3, 4, 5, 6, 7, 8]), null },
        { "a pyramid, back row", 540, 960, Alone(1, [11, 10, 9, 8, 7, 6, 5, 4]), null },
        { "mixed, front row", 540, 960, Alone(3, [8, 3, 9, 2, 10, 1, 6, 5]), null },
        { "a pyramid, back row", 360, 640, Alone(1, [11, 10, 9, 8, 7, 6, 5, 4]), null },
        { "full board", 540, 960, FullRow, [2, 5] },
        { "full board", 360, 640, FullRow, [2, 5] },
        { "full board, mixed", 360, 640, BoardA, [7, 3] },
        { "full board, mixed", 540, 960, BoardB, [4, 6] },
        // Two long legends on the left, one over the other: the back column hangs down towards the front one.
        { "left back and front pyramids", 360, 640, LeftPyramids, null },
        { "left back and front pyramids", 300, 900, LeftPyramids, null },
        { "full board", 300, 900, FullRow, [2, 5] },
    };

    private static readonly int[][] LeftPyramids = [[11, 10, 9, 8, 7, 6, 5, 4], [], [9, 8, 7, 6, 5, 4, 3, 2], []];

    private static int[][] Alone(int pegIndex, int[] stack)
    {
        var pegs = new int[4][];
        for (int i = 0; i < 4; i++) pegs[i] = i == pegIndex ? stack : [];
        return pegs;
    }

    /// <summary>
    /// Every ring's value can be read: its label is tall enough, stands out from what it is drawn
    /// on (its own ring, or the chip in its ring's colour that it carries beside the stack), is not
    /// covered, and shares its place with no other label and not with the discard countdown.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Boards))]
    public void Every_ring_value_on_the_board_is_tall_enough_stands_out_and_sits_apart(string what, int width, int height, int[][] pegs, int[]? discard)
    {
        _ = what;
        // A ring the board takes, so that the game goes on under the camera.
        string queue = pegs[0].Length > 0 ? $"{pegs[0][^1]},{pegs[0][^1]}" : "5,9";
        const int frames = 60;
        var png = Shot(Seed("labels", pegs, queue, discard, countdown: discard != null), width, height, frames);
        var game = Engine(width, height, pegs, queue, frames, discard, countdown: discard != null);
        var camera = game.Host.Scene.MainCamera!;
        double tanHalf = Math.Tan(camera.fieldOfView * Math.PI / 360);
        var failures = new List<string>();
        var boxes = new List<(string text, RectF box)>();
        var rings = game.Pegs.SelectMany(p => p.toruses).Concat(game.Game.discardPivot.toruses);
        foreach (var ring in rings)
        {
            var label = ring.vOutputs[0];
            var at = camera.WorldToScreenPoint(label.Transform.Position);
            float pixelsPerUnit = (float)(height / (2 * at.Z * tanHalf));
            float cap = label.characterSize * MathF.Abs(label.Transform.LossyScale.Y) * pixelsPerUnit;
            var upright = label.Node.Parent!.GetComponent<UprightLabel>()!;
            var centre = new Vector2(at.X, at.Y);
            double contrast, inkShare;
            RectF box;
            if (upright.showChip)
            {
                var chip = upright.chip!;
                var size = chip.size * MathF.Abs(chip.Transform.LossyScale.Y) * pixelsPerUnit;
                box = new RectF(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y);
                (contrast, inkShare) = ChipContrast(png, centre, cap, label.text.Length, label.color);
            }
            else
            {
                float half = 0.4f * cap * label.text.Length;
                box = new RectF(at.X - half, at.Y - cap / 2, 2 * half, cap);
                (contrast, inkShare) = LabelContrast(png, centre, cap, label.text.Length, label.color);
            }
            // A single digit on a chip leaves more of its box to the chip than a face label does.
            double minInk = upright.showChip ? MinChipInkShare : MinInkShare;
            if (cap < MinLabelPixels || contrast < MinLabelContrast || inkShare < minInk)
                failures.Add($"\"{label.text}\" at ({at.X:0}, {at.Y:0}): {cap:0.0} px tall, contrast {contrast:0.00}, ink {inkShare:P0}");
            boxes.Add((label.text, box));
        }
        var countdown = game.Game.discardPivot.discardTimeOutput;
        if (countdown != null && countdown.Node.ActiveInHierarchy)
        {
            var at = camera.WorldToScreenPoint(countdown.Transform.Position);
            float pixelsPerUnit = (float)(height / (2 * at.Z * tanHalf));
            float cap = countdown.characterSize * MathF.Abs(countdown.Transform.LossyScale.Y) * pixelsPerUnit;
            // The window counts down the hour from the wall clock ("59:59"); the engine's test clock
            // reads another time, so only the text's length is taken from the window's.
            const string shown = "59:59";
            float half = 0.4f * cap * shown.Length;
            boxes.Add(("countdown", new RectF(at.X - half, at.Y - cap / 2, 2 * half, cap)));
        }
        for (int i = 0; i < boxes.Count; i++)
        for (int j = i + 1; j < boxes.Count; j++)
            if (Overlap(boxes[i].box, boxes[j].box))
                failures.Add($"\"{boxes[i].text}\" {boxes[i].box} and \"{boxes[j].text}\" {boxes[j].box} overlap");
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// A label on a chip: the contrast of its ink with what the picture shows behind the letters
    /// (the chip, unless something covers it), and the share of its box in ink.
    /// </summary>
    private static (double contrast, double inkShare) ChipContrast(PngImage png, Vector2 centre, float cap, int characters, Vector4 ink)
    {
        float halfWidth = 0.4f * cap * characters + 1f, halfHeight = cap / 2 + 1f;
        int inBox = 0, inked = 0;
        var behind = new List<double>();
        for (int y = (int)(centre.Y - halfHeight); y <= (int)(centre.Y + halfHeight); y++)
        for (int x = (int)(centre.X - halfWidth); x <= (int)(centre.X + halfWidth); x++)
        {
            if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
            var (r, g, b, _) = png[x, png.Height - 1 - y];
            inBox++;
            if (Near(r, g, b, ink)) inked++;
            else behind.Add(LabelInk.Luminance(new Vector4(r, g, b, 255) / 255f));
        }
        if (behind.Count == 0) return (1.0, inBox == 0 ? 0 : (double)inked / inBox);
        behind.Sort();
        double a = LabelInk.Luminance(ink), c = behind[behind.Count / 2];
        return ((Math.Max(a, c) + 0.05) / (Math.Min(a, c) + 0.05), (double)inked / inBox);
    }

    private static bool Near(int r, int g, int b, Vector4 colour) =>
        Math.Abs(r - (int)(colour.X * 255)) <= InkTolerance && Math.Abs(g - (int)(colour.Y * 255)) <= InkTolerance && Math.Abs(b - (int)(colour.Z * 255)) <= InkTolerance;

    // Share of a label's box its letters cover when drawn and in view: digits fill roughly a third.
    private const double MinInkShare = 0.12;
    private const double MinChipInkShare = 0.08;
    private const int InkTolerance = 48;

    /// <summary>
    /// The contrast between the label's ink and the pixels around its box, and the share of the box
    /// in the ink's colour (a label hidden behind another ring has almost none).
    /// </summary>
    private static (double contrast, double inkShare) LabelContrast(PngImage png, Vector2 centre, float cap, int characters, Vector4 ink)
    {
        float halfWidth = 0.4f * cap * characters + 1f, halfHeight = cap / 2 + 1f;
        int ink8R = (int)(ink.X * 255), ink8G = (int)(ink.Y * 255), ink8B = (int)(ink.Z * 255);
        int inBox = 0, inked = 0;
        var around = new List<double>();
        const float ringFrom = 3f, ringTo = 6f;
        for (int y = (int)(centre.Y - halfHeight - ringTo); y <= (int)(centre.Y + halfHeight + ringTo); y++)
        for (int x = (int)(centre.X - halfWidth - ringTo); x <= (int)(centre.X + halfWidth + ringTo); x++)
        {
            if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
            var (r, g, b, _) = png[x, png.Height - 1 - y];
            float dx = MathF.Abs(x - centre.X) - halfWidth, dy = MathF.Abs(y - centre.Y) - halfHeight;
            if (dx <= 0 && dy <= 0)
            {
                inBox++;
                if (Math.Abs(r - ink8R) <= InkTolerance && Math.Abs(g - ink8G) <= InkTolerance && Math.Abs(b - ink8B) <= InkTolerance) inked++;
            }
            else if (MathF.Max(dx, dy) >= ringFrom)
                around.Add(LabelInk.Luminance(new Vector4(r, g, b, 255) / 255f));
        }
        around.Sort();
        double background = around.Count == 0 ? LabelInk.Luminance(ink) : around[around.Count / 2];
        double inkLuminance = LabelInk.Luminance(ink);
        double contrast = (Math.Max(background, inkLuminance) + 0.05) / (Math.Min(background, inkLuminance) + 0.05);
        return (contrast, inBox == 0 ? 0 : (double)inked / inBox);
    }
}
