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
/// The desktop's stand-in screens, on "SampleScene" launched with the local publisher SDK and
/// leaderboard (the ones the desktop runs) drawing on the desktop's cards, over a board with no
/// move left.
/// </summary>
[Collection("Platform")]
public sealed class StandInCardsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly FakeClock _clock = new();
    private readonly RecordingErrorLog _log = new();
    private readonly StandInCards _cards = new();
    private Platform _platform = null!;
    private LocalPublisherSdk _sdk = null!;
    private LocalLeaderboard _leaderboard = null!;

    public StandInCardsTests() => Launch(answerConsent: true);

    /// <summary>A launch of the program on the same data directory.</summary>
    private void Launch(bool answerConsent)
    {
        _sdk?.Dispose();
        _sdk = new LocalPublisherSdk(_dir.Path, _clock, _log, overlays: _cards);
        if (answerConsent && !_sdk.IsAnswered) _sdk.EventsEnabled = true;
        _leaderboard = new LocalLeaderboard(_dir.Path, _clock, _log, _cards);
        _platform = new Platform
        {
            Settings = new MemorySettingsStore(), Clock = _clock, Random = new SeededRandom(1), Sdk = _sdk,
            Leaderboard = _leaderboard, Haptics = new RecordingHaptics(), Log = _log, Overlays = _cards,
        };
        _platform.Screen.Width = 540;
        _platform.Screen.Height = 960;
        Platform.Install(_platform);
        for (int i = 0; i < 4; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), [1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i]);
        _platform.Settings.SetString(SettingsKeys.TorusPreSequence, "9");
        SampleScene.Register(_platform.Scenes);
        _platform.Scenes.Load(SampleScene.Name);
        Step();
    }

    public void Dispose()
    {
        _sdk.Dispose();
        Platform.Uninstall();
        _dir.Dispose();
    }

    private Scene Scene => _platform.Scenes.Active!;
    private GameMgr Game => GameSystem.Find(Scene)!.gameMgr;
    private ReviveMenu Offer => Game.reviveMenu!.GetComponent<ReviveMenu>()!;
    private StandInLayer Layer => _cards.Layer!;
    private AdvertCard Overlay => Layer.advertCard;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _platform.Scenes.Tick(TestHost.FrameTime);
            _clock.Advance(TimeSpan.FromSeconds(TestHost.FrameTime));
            _platform.Input.ClearFrameEvents();
        }
    }

    private Node? HitAt(Node node)
    {
        Scene.EventSystem.LayoutCanvases();
        return Scene.EventSystem.Raycast(node.GetComponent<UIElement>()!.ScreenRect.Center);
    }

    private static bool IsOn(Node? hit, Node card)
    {
        for (var n = hit; n != null; n = n.Parent)
            if (n == card) return true;
        return false;
    }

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

    private string EventsPath => Path.Combine(_dir.Path, LocalPublisherSdk.EventsFileName);

    private string Events => File.Exists(EventsPath) ? File.ReadAllText(EventsPath) : "";

    [Fact]
    public void The_stand_in_video_counts_down_and_then_revives_the_game()
    {
        Assert.True(Game.IsReviveOffered);
        Click(Offer.reviveButton.Node);
        Assert.True(Overlay.IsOpen);
        Assert.Equal("3", Overlay.countdownOutput.text);
        // The card is over the offer: a click on the revive button now lands on the card.
        Assert.True(IsOn(HitAt(Offer.reviveButton.Node), Overlay.panel));

        Step((int)(AdvertCard.Seconds * 60) - 5);
        Assert.True(Overlay.IsOpen);
        Assert.True(Game.IsReviveOffered);
        Step(10);
        Assert.False(Overlay.IsOpen);
        Assert.False(Overlay.panel.ActiveSelf);
        Assert.False(Game.IsReviveOffered);
        Assert.True(Game.IsActive);
        Assert.Contains("\"RV_revive\"", Events);
    }

    [Fact]
    public void Closing_the_stand_in_video_early_leaves_the_offer_open_with_its_buttons_working()
    {
        Click(Offer.reviveButton.Node);
        Step(30);
        Click(Overlay.closeButton.Node);
        Assert.False(Overlay.IsOpen);
        Step(400);
        Assert.True(Game.IsReviveOffered);
        Assert.DoesNotContain("\"RV_revive\"", Events);
        Assert.True(Offer.reviveButton.GetComponent<UIButton>()!.interactable);

        Click(Offer.skipReviveButton.Node);
        Assert.False(Game.IsReviveOffered);
        Assert.Contains("\"gameFinished\"", Events);
    }

    [Fact]
    public void A_reload_cuts_a_video_short_and_the_next_scene_gets_cards_of_its_own()
    {
        bool? watched = null;
        _sdk.ShowRewardedVideo(o => watched = o);
        var old = Layer;
        _platform.Scenes.Load(SampleScene.Name);
        Step();
        Assert.False(watched);
        Assert.NotSame(old, Layer);
        Assert.True(Layer.IsBannerShown);
    }
}
