using Pegs.Tests.Engine;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A new player's first launch in the real window: nothing reaches the events log while the
/// privacy card waits, "No log" leaves no log behind, and Esc closes the card unanswered, so it
/// comes back at the next launch, still with nothing logged.
/// </summary>
[Collection("Platform")]
public sealed class PrivacyWindowTests : IDisposable
{
    private const int Frames = 90;
    private const int AnswerFrame = 40;

    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        Platform.Uninstall();
        _dir.Dispose();
    }

    public static TheoryData<int, int, string> Answers => new()
    {
        { 540, 960, "no log" }, { 360, 640, "no log" }, { 1920, 1080, "no log" },
        { 540, 960, "esc" }, { 360, 640, "esc" }, { 1920, 1080, "esc" },
    };

    [WindowTheory]
    [MemberData(nameof(Answers))]
    public void Nothing_is_logged_unless_the_player_keeps_the_log(int width, int height, string answer)
    {
        var data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        string[] act = answer == "esc" ? ["--key", $"esc@{AnswerFrame}"] : ["--click", NoLogButton(width, height)];

        var run = DesktopProcess.RunInWindow(["--size", $"{width}x{height}", "--frames", Frames.ToString(), "--seed", "1", "--data-dir", data, .. act]);

        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        Assert.False(File.Exists(Path.Combine(data, LocalPublisherSdk.EventsFileName)), $"events.jsonl was written ({answer}).");
        var choices = new StandInChoices(data, new RecordingErrorLog());
        Assert.Equal(answer == "no log", choices.ConsentAnswered);
    }

    /// <summary>Where the first launch shows "No log", as a --click argument (pixels from the bottom left).</summary>
    private static string NoLogButton(int width, int height)
    {
        using var launch = new WindowLaunch(width, height);
        launch.Step(2);
        return WindowLaunch.ClickOn(launch.Layer.consentBannerCard.secondaryButton.Node, AnswerFrame);
    }
}
