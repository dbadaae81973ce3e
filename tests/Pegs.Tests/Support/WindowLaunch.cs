using Pegs.SceneSetup;
using Pegs.Tests.Desktop;
using Pegs.UI;

namespace Pegs.Tests.Support;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Flow;
using Pegs.Rules;

/// <summary>
/// The game launched in the engine as the desktop window launches it, at a given window size: the
/// stand-in cards draw the publisher's screens and the local SDK writes to a folder of its own, so
/// the privacy card, the banner and the "More games" tile come up as they do in the window. Window
/// tests use it to find where a screen puts its texts and buttons before they run the real program.
/// </summary>
public sealed class WindowLaunch : IDisposable
{
    private readonly TempDirectory _dir = new();

    /// <param name="consentAnswered">A returning player, who has answered the privacy card.</param>
    /// <param name="arrange">Fills the data folder (kept scores, answers) before the launch.</param>
    public WindowLaunch(int width, int height, ISettingsStore? store = null, bool consentAnswered = false, bool noAds = false, Action<string>? arrange = null)
    {
        if (consentAnswered) DesktopProcess.AnswerConsent(_dir.Path);
        arrange?.Invoke(_dir.Path);
        Sdk = new LocalPublisherSdk(_dir.Path, Clock, new RecordingErrorLog(), new InterstitialPacing(Clock.NowTicks), noAds: noAds, overlays: Cards);
        Platform = new Platform
        {
            Settings = store ?? new MemorySettingsStore(), Clock = Clock, Random = new SeededRandom(1), Sdk = Sdk,
            Leaderboard = new LocalLeaderboard(_dir.Path, Clock, new RecordingErrorLog(), Cards), Haptics = new RecordingHaptics(), Log = new RecordingErrorLog(), Overlays = Cards,
        };
        Platform.Screen.Width = width;
        Platform.Screen.Height = height;
        Platform.Install(Platform);
        SampleScene.Register(Platform.Scenes);
        Platform.Scenes.Load(SampleScene.Name);
    }

    public StandInCards Cards { get; } = new();
    public FakeClock Clock { get; } = new();
    public LocalPublisherSdk Sdk { get; }
    public Platform Platform { get; }
    public Scene Scene => Platform.Scenes.Active ?? throw new InvalidOperationException("No scene loaded.");
    public StandInLayer Layer => Cards.Layer ?? throw new InvalidOperationException("No stand-in layer.");
    public Pegs.Flow.GameSystem Game => Pegs.Flow.GameSystem.Find(Scene) ?? throw new InvalidOperationException("No game system in the scene.");

    /// <summary>Runs frames of 1/60 s as the window does; <paramref name="beforeFrame"/> gets each frame's number (from 1) to press keys on.</summary>
    public void Step(int frames, Action<int, InputState>? beforeFrame = null)
    {
        for (int frame = 1; frame <= frames; frame++)
        {
            beforeFrame?.Invoke(frame, Platform.Input);
            Platform.Scenes.Tick(1f / 60f);
            Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            Platform.Input.ClearFrameEvents();
        }
        Scene.EventSystem.LayoutCanvases();
    }

    /// <summary>Where an element's middle is, as a --click argument (pixels from the bottom left) on <paramref name="frame"/>.</summary>
    public static string ClickOn(Node node, int frame)
    {
        var rect = node.GetComponent<UIElement>()!.ScreenRect;
        return FormattableString.Invariant($"{rect.Center.X:F0},{rect.Center.Y:F0}@{frame}");
    }

    public void Dispose()
    {
        Platform.Uninstall();
        Sdk.Dispose();
        _dir.Dispose();
    }
}
