using System.Numerics;
using Pegs.Flow;
using Pegs.SceneSetup;
using Pegs.Storage;
using Pegs.Tests.Engine;
using Pegs.Tests.Support;
using Pegs.UI;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Controls;
using Pegs.Rules;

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
        // Null on the constructor's call. On a later launch the previous SDK is let go before
        // another one opens on the same directory.
        _sdk?.Dispose();
        _sdk = new LocalPublisherSdk(_dir.Path, _clock, _log, new InterstitialPacing(_clock.NowTicks), overlays: _cards);
        // Switching the events log on counts as answering the consent question, so the banner does
        // not open over the scene. An answer already kept in the directory is left as it is.
        if (answerConsent && !_sdk.IsAnswered) _sdk.EventsEnabled = true;
        _leaderboard = new LocalLeaderboard(_dir.Path, _clock, _log, _cards);
        // The settings store is new at each launch, so only what the SDK and the leaderboard keep
        // in the directory carries over from one launch to the next.
        _platform = new Platform
        {
            Settings = new MemorySettingsStore(), Clock = _clock, Random = new SeededRandom(1), Sdk = _sdk,
            Leaderboard = _leaderboard, Haptics = new RecordingHaptics(), Log = _log, Overlays = _cards,
        };
        _platform.Screen.Width = 540;
        _platform.Screen.Height = 960;
        // StoredValues is static and is handed no store, so the platform must be installed before
        // the rings are saved, and the rings saved before the scene loads them.
        Platform.Install(_platform);
        // Each peg gets eight rings of two alternating values, the last one on top: peg 0 holds 1,
        // 5, 1, 5 and so on, peg 3 holds 4, 8, 4, 8. The tops are 5, 6, 7 and 8, so the queued 9
        // matches none of them and the revive offer comes up at once.
        for (int i = 0; i < 4; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), [1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i]);
        _platform.Settings.SetString(SettingsKeys.TorusPreSequence, "9");
        SampleScene.Register(_platform.Scenes);
        _platform.Scenes.Load(SampleScene.Name);
        Step();
    }

    public void Dispose()
    {
        // The SDK goes before the directory, because its events file lies in there.
        _sdk.Dispose();
        Platform.Uninstall();
        _dir.Dispose();
    }

    /// <summary>
    /// This and the lookups below are resolved at each use, since a reload replaces the scene, its
    /// menus and the card layer. A reference held across a reload points at the old ones.
    /// </summary>
    private Scene Scene => _platform.Scenes.Active!;
    private GameMgr Game => GameSystem.Find(Scene)!.gameMgr;
    private ReviveMenu Offer => Game.reviveMenu!.GetComponent<ReviveMenu>()!;
    private StandInLayer Layer => _cards.Layer!;
    private AdvertCard Overlay => Layer.advertCard;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The tick comes first so that it sees the input a test has just set and the clock as
            // the test left it. Time moves on and the frame's input events are cleared only
            // afterwards.
            _platform.Scenes.Tick(TestHost.FrameTime);
            _clock.Advance(TimeSpan.FromSeconds(TestHost.FrameTime));
            _platform.Input.ClearFrameEvents();
        }
    }

    private Node? HitAt(Node node)
    {
        // Positions are read here outside a tick, so the canvases are laid out first. Otherwise
        // the rectangle could be the one from before a card or menu opened.
        Scene.EventSystem.LayoutCanvases();
        return Scene.EventSystem.Raycast(node.GetComponent<UIElement>()!.ScreenRect.Center);
    }

    private static bool IsOn(Node? hit, Node card)
    {
        // A raycast can return a child of the card, such as a button or label, so the search
        // climbs through the parents. A null hit, where nothing was struck, gives false.
        for (var n = hit; n != null; n = n.Parent)
            if (n == card) return true;
        return false;
    }

    private void Click(Node node)
    {
        // A click takes two frames, one with the pointer down and one with it released, so it also
        // moves the clock and any running countdown by two frames.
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

    /// <summary>
    /// Empty while no file exists, so a check that an event is absent also works before anything
    /// has been logged.
    /// </summary>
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

        // The two waits bracket the end of the video. With 3 seconds on the countdown this is 175
        // frames, five short of 180, and the ten further frames below reach 185.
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
        // At 60 frames a second this is over six seconds, far beyond the countdown, so a reward
        // still arriving from the closed card would show up in the checks below.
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
        // Null means that the callback has not run. Assert.False rejects null, so the check below
        // proves both that the reload called it and that it reported the video as not watched.
        bool? watched = null;
        _sdk.ShowRewardedVideo(o => watched = o);
        var old = Layer;
        _platform.Scenes.Load(SampleScene.Name);
        Step();
        Assert.False(watched);
        Assert.NotSame(old, Layer);
        Assert.True(Layer.IsBannerShown);
    }

    private UIMgr Menus => GameSystem.Find(Scene)!.uiMgr;

    /// <summary>
    /// Opens the small menu and clicks the button whose node carries T. The menu must be shown
    /// first, as the click goes through the pointer and needs the button on screen.
    /// </summary>
    private void ClickInMenu<T>() where T : Component
    {
        Menus.ShowTinySettingsMenu();
        Click(Menus.tinySettingsMenu.GetComponentInChildren<T>(includeInactive: true)!.Node);
    }

    [Fact]
    public void The_first_launch_asks_about_the_events_log_and_Privacy_switches_it_at_once()
    {
        // The constructor's launch has already answered the question. Deleting the stored choices
        // makes the next launch on this directory behave as a first one.
        File.Delete(Path.Combine(_dir.Path, StandInChoices.FileName));
        Launch(answerConsent: false);
        var banner = Layer.consentBannerCard;
        Assert.True(banner.IsOpen);
        Assert.True(IsOn(HitAt(Menus.startButton.Node), banner.panel));

        // The secondary button is the refusal: the banner closes and the event tracked next is not
        // written.
        Click(banner.secondaryButton.Node);
        Assert.False(banner.IsOpen);
        _sdk.TrackCustomEvent("WhileOff");
        Assert.DoesNotContain("WhileOff", Events);

        ClickInMenu<TinySettingsGDPRButton>();
        var settings = Layer.consentSettingsCard;
        Assert.True(settings.IsOpen);
        Assert.True(settings.eventsToggle.Node.ActiveSelf);
        Assert.False(settings.eventsToggle.isOn);
        Click(settings.eventsToggle.Node);
        // Honoured the moment it flips, with the card still up.
        Assert.True(settings.IsOpen);
        _sdk.TrackCustomEvent("SwitchedOn");
        Assert.Contains("SwitchedOn", Events);
        Click(settings.primaryButton.Node);
        Assert.False(settings.IsOpen);

        // Nothing is answered on the test's behalf this time, so a closed banner means the choice
        // was read back from the directory.
        Launch(answerConsent: false);
        Assert.False(Layer.consentBannerCard.IsOpen);
    }

    [Fact]
    public void The_leaderboard_lists_the_best_scores_best_first_a_tie_keeping_the_earlier_first()
    {
        ClickInMenu<GameCenterButton>();
        Assert.True(Layer.leaderboardCard.emptyOutput.Node.ActiveSelf);
        Click(Layer.leaderboardCard.closeButton.Node);

        // The clock moves a day after each report, so the scores fall on days 0, 1 and 2 and the
        // clock ends on day 3. The dates then tell the two scores of 300 apart.
        foreach (long score in new long[] { 300, 4500, 300 })
        {
            _leaderboard.ReportScore(GameMgr.LeaderboardName, score, _ => { });
            _clock.Advance(TimeSpan.FromDays(1));
        }
        ClickInMenu<GameCenterButton>();

        var card = Layer.leaderboardCard;
        Assert.True(card.IsOpen);
        Assert.False(card.emptyOutput.Node.ActiveSelf);
        var rows = Enumerable.Range(0, 3).Select(i => (card.rankOutputs[i].text, card.scoreOutputs[i].text, card.dateOutputs[i].text)).ToList();
        // Counts back from the present day 3: Day(1) is two days ago, when 4500 was reported. The
        // tied scores must show Day(0) before Day(2).
        string Day(int d) => new DateTime(_clock.NowTicks).AddDays(d - 3).ToString(LeaderboardCard.DateFormat, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal([("1.", "4,500", Day(1)), ("2.", "300", Day(0)), ("3.", "300", Day(2))], rows);
        Assert.False(card.rankOutputs[3].Node.ActiveSelf);

        Click(card.closeButton.Node);
        Assert.False(card.IsOpen);
        Assert.True(Menus.IsTinySettingsMenuShown);
    }

    [Fact]
    public void Restore_purchases_says_there_is_nothing_to_restore()
    {
        ClickInMenu<TinySettingsRestorePurchasesButton>();

        var card = Layer.restoreCard;
        Assert.True(card.IsOpen);
        Assert.Equal(StandInLayer.RestoreBody, card.bodyOutput.text);
        Assert.False(card.secondaryButton.Node.ActiveSelf);
        Click(card.primaryButton.Node);
        Assert.False(card.IsOpen);
    }

    [Fact]
    public void The_cross_promotion_tile_does_not_show_over_a_game_that_ended_on_the_start_screen()
    {
        // The board of this launch has no move: the revive offer is up before the first drag.
        Assert.True(Game.IsReviveOffered);
        // The layer is made during the launch's first frame and follows the screens from the next.
        Step();
        Assert.False(Layer.IsCrossPromoShown);
        Assert.True(Layer.IsBannerShown);
    }

    [Fact]
    public void The_cross_promotion_tile_shows_on_the_start_screen_only_and_the_banner_stays()
    {
        // A ring that matches the first peg's top, so that the game waits on the start screen.
        _platform.Settings.SetString(SettingsKeys.TorusPreSequence, "5,5");
        // The new sequence is read only when the scene loads. The rings saved at launch remain, so
        // the first peg still has a 5 on top.
        _platform.Scenes.Load(SampleScene.Name);
        Step();
        Assert.False(Game.IsReviveOffered);
        Assert.True(Layer.IsCrossPromoShown);
        Assert.True(IsOn(HitAt(Layer.crossPromoTile), Layer.crossPromoTile));
        Assert.True(Layer.IsBannerShown);

        // A click on the tile shows what the publisher's showcase would have; Close puts it away.
        Click(Layer.crossPromoTile);
        Assert.True(Layer.crossPromoCard.IsOpen);
        Assert.Equal(StandInLayer.CrossPromoTitle, Layer.crossPromoCard.titleOutput.text);
        Click(Layer.crossPromoCard.primaryButton.Node);
        Assert.False(Layer.IsCardShown);

        GameSystem.Find(Scene)!.StartGame();
        // No frame is stepped after StartGame, so the tile has to be gone at once.
        Assert.False(Layer.IsCrossPromoShown);
        Assert.True(Layer.IsBannerShown);
        Assert.False(Layer.IsCardShown);
    }

    [Fact]
    public void Esc_closes_the_card_on_top_first_and_a_video_closed_so_is_not_watched()
    {
        bool? watched = null;
        // The order of opening builds the pile: the small menu, the leaderboard card over it, the
        // video on top. Each Esc below must take off just one of them, from the top down.
        ClickInMenu<GameCenterButton>();
        _sdk.ShowRewardedVideo(w => watched = w);

        void Esc()
        {
            _platform.Input.KeysPressed = GameKeys.Escape;
            Step();
        }

        Esc();
        Assert.False(watched);
        Assert.True(Layer.leaderboardCard.IsOpen);
        Esc();
        Assert.False(Layer.leaderboardCard.IsOpen);
        Assert.True(Menus.IsTinySettingsMenuShown);
        Esc();
        Assert.False(Menus.IsTinySettingsMenuShown);
    }
}
