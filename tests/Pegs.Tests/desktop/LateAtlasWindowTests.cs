namespace Pegs.Tests.Desktop;

/// <summary>
/// A window made tall after launch draws the numbers on its rings from a bold atlas that its
/// launch did not make (a launch makes those its window's height calls for): the frame that first
/// asks for it makes it there and then. From then on it must show what a window opened at that
/// size shows, numbers and all.
/// </summary>
[Collection("Platform")]
public sealed class LateAtlasWindowTests : IDisposable
{
    // Ring numbers of some 36 px: drawn from the 64-px bold atlas.
    private const int TallWidth = 1215;
    private const int TallHeight = 2160;
    private const string TallScreen = "-screen 0 1280x2200x24";
    // The window is resized once the board has settled. The next frame makes the atlas; it still
    // places a few ring numbers as the small window did (as it did before any atlas was made late),
    // so the shot is the frame after, the first laid out at the new size throughout.
    private const int ResizeFrame = FullBoard.SettledFrames;
    private const int ShotFrame = ResizeFrame + 2;
    // Some 260 pixels. The two windows reach the frame by different ways (one was laid out small
    // first), yet come out the same to the pixel; an atlas made late at half its size, drawn
    // scaled up, changes 1.9 % of them.
    private const double MaxChangedShare = 0.0001;

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void A_window_grown_past_its_launch_atlases_draws_its_ring_numbers_as_one_opened_at_that_size()
    {
        var resized = Shot("resized", "--size", $"{FullBoard.Width}x{FullBoard.Height}", "--resize", $"{TallWidth}x{TallHeight}@{ResizeFrame}");
        var opened = Shot("opened", "--size", $"{TallWidth}x{TallHeight}");
        Assert.Equal((TallWidth, TallHeight), (resized.Width, resized.Height));

        double share = PngImage.ChangedShare(opened, resized, FullBoardPictureTests.ColourTolerance);
        Assert.True(share <= MaxChangedShare, $"{share:P3} of the pixels differ from a window opened at {TallWidth}x{TallHeight}.");
    }

    private PngImage Shot(string name, params string[] window)
    {
        var data = FullBoard.Seed(Path.Combine(_dir.Path, name));
        var shot = Path.Combine(_dir.Path, name + ".png");
        var run = DesktopProcess.RunOnXServer(TallScreen, [.. window, "--frames", ShotFrame.ToString(), "--seed", FullBoard.RandomSeed,
            "--screenshot", shot, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        return PngImage.Load(shot);
    }
}
