using System.Text.RegularExpressions;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Core;

/// <summary>
/// The window draws a frame only when its picture would change: a board left alone keeps the
/// picture on screen, while a ring on the move, a ticking countdown or a new window size are drawn.
/// A drawn frame whose rings, camera and light are those of the frame before puts back a copy of
/// them instead of drawing them again. Frames are counted from the host's own log (--log-frames),
/// never timed.
/// </summary>
[Collection("Platform")]
public sealed partial class RedrawWindowTests : IDisposable
{
    private const int Frames = 240;
    private const int IdleFrom = FullBoard.SettledFrames + 1;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-redraw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Uninstall();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void A_board_left_alone_draws_nothing_and_still_shows_the_board()
    {
        var shot = Path.Combine(_dir, "board.png");
        var frames = Run(discardCountdown: false, "--screenshot", shot);

        // The last frame is drawn for the screenshot; the 119 before it keep the picture.
        Assert.DoesNotContain(frames, f => f.frame >= IdleFrom && f.frame < Frames && f.drawn != Drawn.Kept);
        double share = PngImage.ChangedShare(FullBoard.Reference(), PngImage.Load(shot), FullBoardPictureTests.ColourTolerance);
        Assert.True(share <= FullBoardPictureTests.MaxChangedShare, $"{share:P2} of the pixels differ from the settled board.");
    }

    public static TheoryData<string, bool, string[], int, int, Drawn> Changes => new()
    {
        // The active ring dragged onto the discard peg and let go there: the rings move.
        { "a ring carried and landing", false, ["--drag", DragToDiscard(130, 150)], 130, 170, Drawn.World },
        // The discard peg counts down an hour: its label changes once a second, the rings stay.
        { "a countdown tick", true, [], IdleFrom, Frames - 1, Drawn.WorldReused },
        { "a window resize", false, ["--resize", "600x800@150"], 150, 160, Drawn.World },
    };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_change_on_screen_is_drawn(string what, bool discardCountdown, string[] extra, int from, int to, Drawn how)
    {
        var frames = Run(discardCountdown, extra);
        Assert.True(frames.Any(f => f.frame >= from && f.frame <= to && f.drawn == how), $"No frame from {from} to {to} was drawn ({how}) for {what}.");
    }

    [WindowFact]
    public void A_countdown_tick_over_rings_that_stay_puts_them_back_instead_of_drawing_them()
    {
        var ticks = Run(discardCountdown: true).Where(f => f.frame >= IdleFrom && f.frame < Frames && f.drawn != Drawn.Kept).ToList();

        // The first drawn frame over still rings draws them once, to take the copy; each tick after reuses it.
        Assert.True(ticks.Count >= 2, $"Only {ticks.Count} countdown ticks were drawn.");
        Assert.All(ticks.Skip(1), f => Assert.Equal(Drawn.WorldReused, f.drawn));
    }

    /// <summary>
    /// A bare board in a 4K window has too few triangles for its pixels: copying the window's
    /// picture back would cost more than drawing the pegs again, so every tick draws them.
    /// </summary>
    [WindowFact]
    public void A_countdown_tick_over_a_bare_board_in_a_4K_window_draws_its_pegs_again()
    {
        var ticks = Run(discardCountdown: true, bare: true, size: "3840x2160").Where(f => f.frame >= IdleFrom && f.frame < Frames && f.drawn != Drawn.Kept).ToList();

        Assert.True(ticks.Count >= 2, $"Only {ticks.Count} countdown ticks were drawn.");
        Assert.All(ticks, f => Assert.Equal(Drawn.World, f.drawn));
    }

    /// <summary>
    /// The small menu opened and closed over a still board: the frames after it are drawn with
    /// the rings put back, and such a frame is the very picture of one whose rings are drawn.
    /// </summary>
    [WindowFact]
    public void A_frame_with_its_rings_put_back_is_the_frame_drawn_in_full()
    {
        var reusedShot = Path.Combine(_dir, "reused.png");
        var fullShot = Path.Combine(_dir, "full.png");
        string[] menu = ["--key", "esc@150", "--key", "esc@180"];

        var reused = Run(false, [.. menu, "--screenshot", reusedShot]);
        var full = Run(false, [.. menu, "--screenshot", fullShot, "--no-world-reuse"]);

        Assert.Equal(Drawn.WorldReused, reused[^1].drawn);
        Assert.Equal(Drawn.World, full[^1].drawn);
        Assert.Contains(reused, f => f.frame > 150 && f.frame < 200 && f.drawn == Drawn.WorldReused);
        double share = PngImage.ChangedShare(PngImage.Load(fullShot), PngImage.Load(reusedShot), tolerance: 0);
        Assert.True(share == 0, $"{share:P4} of the pixels differ between the frame with its rings put back and the one drawn in full.");
    }

    /// <summary>
    /// The copy of the rings is put back over the very picture it was taken from: not one pixel's
    /// colour or depth may come back different. A label lies on a ring's top within a depth step or
    /// two, so a copy that rounds depth on its way back shows through the label's edge.
    /// </summary>
    [WindowTheory]
    [InlineData("540x960")]
    [InlineData("1080x1920")]
    public void The_copy_of_the_rings_puts_back_every_depth_and_colour_it_took(string size)
    {
        var data = FullBoard.Seed(Path.Combine(_dir, size), discardCountdown: true);
        var run = DesktopProcess.RunOnXServer("-screen 0 1280x2048x24", "--size", size, "--frames", Frames.ToString(), "--seed", FullBoard.RandomSeed,
            "--data-dir", data, "--check-world-copy");
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        var checks = CopyCheckLine().Matches(run.Stdout);
        Assert.NotEmpty(checks);
        foreach (Match check in checks)
            Assert.True(check.Groups[1].Value == "0" && check.Groups[2].Value == "0", $"The copy put back changed {check.Value}.");
    }

    [WindowFact]
    public void A_window_uncovered_after_another_hid_it_is_drawn_again()
    {
        // Once the board has settled, another program's window covers the game for a second and
        // goes away: the server has dropped the hidden picture and says so, and it must come back.
        const int CoverAfter = 200;
        var output = Path.Combine(_dir, "frames.txt");
        var script = $$"""
            "$@" > '{{output}}' &
            game=$!
            for i in $(seq 1 600); do grep -q '^frame {{CoverAfter}}:' '{{output}}' && break; sleep 0.05; done
            xmessage -geometry 1280x1024+0+0 -timeout 1 "another program" || echo "xmessage failed" >&2
            wait $game
            code=$?
            cat '{{output}}'
            exit $code
            """;
        Directory.CreateDirectory(_dir);
        var data = FullBoard.Seed(_dir, discardCountdown: false);
        var run = DesktopProcess.RunScriptInWindow(script, "--size", $"{FullBoard.Width}x{FullBoard.Height}", "--frames", "600",
            "--seed", FullBoard.RandomSeed, "--data-dir", data, "--log-frames");
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        Assert.DoesNotContain("xmessage failed", run.Stderr);
        var frames = ParseFrames(run.Stdout, 600);
        Assert.True(frames.Any(f => f.frame > CoverAfter && f.drawn != Drawn.Kept), "No frame was drawn after the covering window went away.");
    }

    /// <summary>A --drag from the active ring's place to the discard peg's foot, where the engine's camera shows them.</summary>
    private static string DragToDiscard(int fromFrame, int toFrame)
    {
        var game = TestGame.Start();
        var camera = game.Host.Scene.MainCamera!;
        var from = camera.WorldToScreenPoint(TorusLine.ActiveSlot with { Y = 0f });
        var to = camera.WorldToScreenPoint(game.Game.discardPivot.Transform.Position with { Y = 0f });
        Platform.Uninstall();
        return FormattableString.Invariant($"{from.X:F0},{from.Y:F0}@{fromFrame}:{to.X:F0},{to.Y:F0}@{toFrame}");
    }

    /// <summary>How a frame reached the screen, as --log-frames tells.</summary>
    public enum Drawn { Kept, World, WorldReused }

    /// <summary>Runs the full board for <see cref="Frames"/> frames and returns how each frame was drawn.</summary>
    private List<(int frame, Drawn drawn)> Run(bool discardCountdown, params string[] extra) => Run(discardCountdown, false, $"{FullBoard.Width}x{FullBoard.Height}", extra);

    /// <summary>Runs a board, full or <paramref name="bare"/>, in a window of <paramref name="size"/> for <see cref="Frames"/> frames.</summary>
    private List<(int frame, Drawn drawn)> Run(bool discardCountdown, bool bare, string size, params string[] extra)
    {
        var data = FullBoard.Seed(Path.Combine(_dir, Guid.NewGuid().ToString("N")), discardCountdown, bare);
        var args = new List<string> { "--size", size, "--frames", Frames.ToString(), "--seed", FullBoard.RandomSeed, "--data-dir", data, "--log-frames" };
        args.AddRange(extra);
        var run = DesktopProcess.RunInWindow(args.ToArray());
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        return ParseFrames(run.Stdout, Frames);
    }

    /// <summary>How each frame of a --log-frames output of <paramref name="frameCount"/> frames reached the screen.</summary>
    private static List<(int frame, Drawn drawn)> ParseFrames(string log, int frameCount)
    {
        var frames = FrameLine().Matches(log).Select(m => (
            frame: int.Parse(m.Groups[1].Value),
            drawn: m.Groups[2].Value switch { "kept" => Drawn.Kept, "drawn, world drawn" => Drawn.World, _ => Drawn.WorldReused })).ToList();
        Assert.Equal(Enumerable.Range(1, frameCount), frames.Select(f => f.frame));
        return frames;
    }

    [GeneratedRegex(@"^world copy: (-?\d+) depth and (-?\d+) colour values of \d+ pixels changed$", RegexOptions.Multiline)]
    private static partial Regex CopyCheckLine();

    [GeneratedRegex(@"^frame (\d+): (kept|drawn, world drawn|drawn, world reused)$", RegexOptions.Multiline)]
    private static partial Regex FrameLine();
}
