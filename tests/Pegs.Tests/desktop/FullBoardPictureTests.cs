namespace Pegs.Tests.Desktop;

/// <summary>
/// A full board drawn today against the picture kept from before the meshes went coarser where
/// the eye cannot tell: the two may differ only in a sliver of pixels, by more than shading noise.
/// </summary>
[Collection("Platform")]
public sealed class FullBoardPictureTests : IDisposable
{
    // Channel difference a pixel may show without counting as changed: the rasteriser's rounding
    // along an edge that moved by a fraction of a pixel.
    public const int ColourTolerance = 24;
    public const double MaxChangedShare = 0.01;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-fullboard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void A_full_board_looks_as_it_did_before_the_coarser_meshes()
    {
        var data = FullBoard.Seed(_dir);
        var shot = Path.Combine(_dir, "board.png");
        var run = DesktopProcess.RunInWindow("--size", $"{FullBoard.Width}x{FullBoard.Height}", "--frames", FullBoard.SettledFrames.ToString(),
            "--seed", FullBoard.RandomSeed, "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");

        double share = PngImage.ChangedShare(FullBoard.Reference(), PngImage.Load(shot), ColourTolerance);
        Assert.True(share <= MaxChangedShare, $"{share:P2} of the pixels differ from the full board drawn before.");
    }
}
