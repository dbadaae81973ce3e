using System.Numerics;
using Pegs.Flow;
using Pegs.SceneSetup;
using Pegs.Storage;
using Pegs.Tests.Engine;
using Pegs.Tests.Support;
using Pegs.UI;

namespace Pegs.Tests.UI;

using Pegs.Engine;

/// <summary>
/// The desktop's stand-in rewarded video, on "SampleScene" launched with the local publisher SDK
/// (the one the desktop runs) over a board with no move left.
/// </summary>
[Collection("Platform")]
public sealed class AdStandInOverlayTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly Platform _platform;
    private readonly LocalPublisherSdk _sdk;

    public AdStandInOverlayTests()
    {
        var clock = new FakeClock();
        var log = new RecordingErrorLog();
        _sdk = new LocalPublisherSdk(_dir.Path, clock, log);
        _platform = new Platform
        {
            Settings = new MemorySettingsStore(), Clock = clock, Random = new SeededRandom(1), Sdk = _sdk,
            Leaderboard = new RecordingLeaderboard(), Haptics = new RecordingHaptics(), Log = log,
        };
        _platform.Screen.Width = 540;
        _platform.Screen.Height = 960;
        // StoredValues works on the installed platform, so this must come before the pegs are
        // saved.
        Platform.Install(_platform);
        // Peg i alternates 1 + i and 5 + i and ends with 5 + i on top, so the tops are 5 to 8.
        // None matches the coming 9, and no equal rings touch.
        for (int i = 0; i < 4; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), [1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i]);
        _platform.Settings.SetString(SettingsKeys.TorusPreSequence, "9");
        SampleScene.Register(_platform.Scenes);
        // The board and the ring sequence must be in the settings by now, because the game picks
        // them up when the scene starts.
        _platform.Scenes.Load(SampleScene.Name);
        Step();
    }

    /// <summary>
    /// The SDK keeps its files in the temporary directory, so it is closed before the directory is
    /// removed.
    /// </summary>
    public void Dispose()
    {
        _sdk.Dispose();
        Platform.Uninstall();
        _dir.Dispose();
    }

    private Scene Scene => _platform.Scenes.Active!;
    private GameMgr Game => GameSystem.Find(Scene)!.gameMgr;
    private ReviveMenu Offer => Game.reviveMenu!.GetComponent<ReviveMenu>()!;
    /// <summary>
    /// Looked up on each use, so after a reload it gives the new scene's overlay. Single fails if
    /// there is none or more than one.
    /// </summary>
    private AdStandInOverlay Overlay => Scene.Roots.Select(r => r.GetComponent<AdStandInOverlay>()).Single(o => o != null)!;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _platform.Scenes.Tick(TestHost.FrameTime);
            // Clearing after each tick keeps a press or key from counting again in the next frame.
            _platform.Input.ClearFrameEvents();
        }
    }

    /// <summary>
    /// A click takes two frames, one with the pointer down and one with it up. Layout runs first,
    /// because the centre of a panel that has just been shown is not known before.
    /// </summary>
    private void Click(Node node)
    {
        Scene.EventSystem.LayoutCanvases();
        _platform.Input.PointerPosition = node.GetComponent<UIElement>()!.ScreenRect.Center;
        _platform.Input.PointerPressed = true;
        _platform.Input.TouchCount = 1;
        Step();
        _platform.Input.PointerPressed = false;
        _platform.Input.TouchCount = 0;
        Step();
    }

    /// <summary>
    /// Read from disk on each use, so a check sees what has been written up to then.
    /// </summary>
    private string Events => File.ReadAllText(Path.Combine(_dir.Path, LocalPublisherSdk.EventsFileName));

    [Fact]
    public void The_stand_in_video_counts_down_and_then_revives_the_game()
    {
        Assert.True(Game.IsReviveOffered);
        Click(Offer.reviveButton.Node);
        Assert.True(Overlay.IsShowing);
        Assert.Equal("3", Overlay.countdownOutput.text);
        // The card is over the offer: a click on the revive button now lands on the card.
        Scene.EventSystem.LayoutCanvases();
        Assert.Same(Overlay.panel, Scene.EventSystem.Raycast(Offer.reviveButton.GetComponent<UIElement>()!.ScreenRect.Center));

        // Stops five frames short of the full length at 60 frames a second; the ten frames that
        // follow carry it past the end. The click has already used up a frame or two, which the
        // margin covers.
        Step((int)(AdStandInOverlay.VideoSeconds * 60) - 5);
        Assert.True(Overlay.IsShowing);
        Assert.True(Game.IsReviveOffered);
        Step(10);
        Assert.False(Overlay.IsShowing);
        Assert.False(Overlay.panel.ActiveSelf);
        Assert.False(Game.IsReviveOffered);
        Assert.True(Game.IsActive);
        Assert.Contains("\"RV_revive\"", Events);
    }

    [Fact]
    public void Closing_the_stand_in_video_early_leaves_the_offer_open_with_its_buttons_working()
    {
        Click(Offer.reviveButton.Node);
        // Half a second in, the video is still running when it is closed.
        Step(30);
        Click(Overlay.closeButton.Node);
        Assert.False(Overlay.IsShowing);
        // Well past the video's length, so a countdown that went on after closing would show up
        // here as a late revive.
        Step(400);
        Assert.True(Game.IsReviveOffered);
        Assert.DoesNotContain("\"RV_revive\"", Events);
        Assert.True(Offer.reviveButton.GetComponent<UIButton>()!.interactable);

        // The skip button must work too, and it is on screen by now because the offer stayed open
        // all the while.
        Click(Offer.skipReviveButton.Node);
        Assert.False(Game.IsReviveOffered);
        Assert.Contains("\"gameFinished\"", Events);
    }

    [Fact]
    public void Other_requests_complete_at_once_as_without_the_card_and_a_reload_unhooks_it()
    {
        var outcomes = new List<(AdKind, bool)>();
        // The false for the cross promotion is its normal answer here, not a failure; these kinds
        // are answered inside Present, with no frame run.
        foreach (var kind in new[] { AdKind.Interstitial, AdKind.CrossPromo, AdKind.ConsentBanner })
            Overlay.Present(new AdRequest(kind, o => outcomes.Add((kind, o))));
        Assert.Equal([(AdKind.Interstitial, true), (AdKind.CrossPromo, false), (AdKind.ConsentBanner, true)], outcomes);
        Assert.False(Overlay.IsShowing);

        // Null means not answered yet, which keeps an abandoned request apart from one answered
        // with false.
        bool? watched = null;
        Overlay.Present(new AdRequest(AdKind.RewardedVideo, o => watched = o));
        var old = Overlay;
        _platform.Scenes.Load(SampleScene.Name);
        Step();
        Assert.False(watched); // cut short by the reload
        Assert.NotSame(old, Overlay);
        Assert.NotNull(_sdk.Presenter);
        // Delegates are equal when both target and method match, so this proves that the presenter
        // belongs to the new overlay and not to the old one.
        Assert.Equal(Overlay.Present, _sdk.Presenter);
    }
}
