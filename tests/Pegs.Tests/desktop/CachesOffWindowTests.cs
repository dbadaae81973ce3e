namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// The window's own caches (the picture kept while nothing changes, the copy of the rings put back
/// under a changed label) may only spare drawing: a recorded game replayed in the window draws
/// its last frame to the same pixels with every cache off, and leaves the same events behind.
/// </summary>
[Collection("Platform")]
public sealed class CachesOffWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-caches-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowTheory]
    [InlineData("540x960", 11, 640)]
    [InlineData("960x540", 12, 700)]
    public void A_replayed_game_draws_the_same_last_frame_with_every_cache_off(string size, int seed, int frames)
    {
        Directory.CreateDirectory(_dir);
        string recording = Path.Combine(_dir, "game.rpl");
        var record = DesktopProcess.RunWithoutDisplay("--headless", "--bot", "--seed", seed.ToString(), "--size", size,
            "--frames", frames.ToString(), "--data-dir", Path.Combine(_dir, "recorded"), "--record", recording);
        Assert.True(record.ExitCode == 0, record.Stderr);

        string Replay(string name, params string[] extra)
        {
            string shot = Path.Combine(_dir, name + ".png");
            var run = DesktopProcess.RunInWindow(["--replay", recording, "--size", size, "--data-dir", Path.Combine(_dir, name), "--screenshot", shot, .. extra]);
            Assert.True(run.ExitCode == 0, run.Stderr);
            return shot;
        }
        var cached = Replay("cached");
        var uncached = Replay("uncached", "--no-caches");

        double share = PngImage.ChangedShare(PngImage.Load(cached), PngImage.Load(uncached), tolerance: 0);
        Assert.True(share == 0, $"{share:P4} of the pixels differ with the caches off");
        Assert.Equal(File.ReadAllText(Path.Combine(_dir, "cached", LocalPublisherSdk.EventsFileName)),
            File.ReadAllText(Path.Combine(_dir, "uncached", LocalPublisherSdk.EventsFileName)));
    }
}
