using System.Text.RegularExpressions;
using Pegs.Queue;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;

/// <summary>
/// The window draws a frame only when its picture would change: a board left alone keeps the
/// picture on screen, while a ring on the move, a ticking countdown or a new window size are drawn.
/// Frames are counted from the host's own log (--log-frames), never timed.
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
        var drawn = Run(discardCountdown: false, "--screenshot", shot);

        // The last frame is drawn for the screenshot; the 119 before it keep the picture.
        Assert.DoesNotContain(drawn, f => f >= IdleFrom && f < Frames);
        double share = PngImage.ChangedShare(FullBoard.Reference(), PngImage.Load(shot), FullBoardPictureTests.ColourTolerance);
        Assert.True(share <= FullBoardPictureTests.MaxChangedShare, $"{share:P2} of the pixels differ from the settled board.");
    }

    public static TheoryData<string, bool, string[], int, int> Changes => new()
    {
        // The active ring dragged onto the discard peg and let go there.
        { "a ring carried and landing", false, ["--drag", DragToDiscard(130, 150)], 130, 170 },
        // The discard peg counts down an hour: its label changes once a second.
        { "a countdown tick", true, [], IdleFrom, Frames - 1 },
        { "a window resize", false, ["--resize", "600x800@150"], 150, 160 },
    };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_change_on_screen_is_drawn(string what, bool discardCountdown, string[] extra, int from, int to)
    {
        var drawn = Run(discardCountdown, extra);
        Assert.True(drawn.Any(f => f >= from && f <= to), $"No frame from {from} to {to} was drawn for {what}.");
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
        var drawn = Drawn(run.Stdout, 600);
        Assert.True(drawn.Any(f => f > CoverAfter), "No frame was drawn after the covering window went away.");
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

    /// <summary>Runs the full board for <see cref="Frames"/> frames and returns the frames that were drawn.</summary>
    private List<int> Run(bool discardCountdown, params string[] extra)
    {
        var data = FullBoard.Seed(_dir, discardCountdown);
        var args = new List<string> { "--size", $"{FullBoard.Width}x{FullBoard.Height}", "--frames", Frames.ToString(), "--seed", FullBoard.RandomSeed, "--data-dir", data, "--log-frames" };
        args.AddRange(extra);
        var run = DesktopProcess.RunInWindow(args.ToArray());
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        return Drawn(run.Stdout, Frames);
    }

    /// <summary>The drawn frames in a --log-frames output of <paramref name="frameCount"/> frames.</summary>
    private static List<int> Drawn(string log, int frameCount)
    {
        var frames = FrameLine().Matches(log).Select(m => (frame: int.Parse(m.Groups[1].Value), drawn: m.Groups[2].Value == "drawn")).ToList();
        Assert.Equal(frameCount, frames.Count);
        return frames.Where(f => f.drawn).Select(f => f.frame).ToList();
    }

    [GeneratedRegex(@"^frame (\d+): (drawn|kept)$", RegexOptions.Multiline)]
    private static partial Regex FrameLine();
}
