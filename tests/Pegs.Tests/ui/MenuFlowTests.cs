/*
 * Plays through the revive offer, the finish and start screens, the tutorial and the small
 * settings menu by clicking buttons at their place on the screen. A test stores a board or score,
 * starts a TestGame, clicks with Click, and then reads the visible screens, the logged events and
 * the calls the fake SDK counted. Blocked gives a game that opens with no move left, which is how
 * the tests reach the revive offer. Finishing takes several frames, so tests wait for IsFinished
 * before they look at the finish screen.
 */
using Pegs.Flow;
using Pegs.Storage;
using Pegs.Tests.Flow;
using Pegs.Tests.Support;
using Pegs.UI;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Controls;
using Pegs.Rules;

/// <summary>The revive offer and the menu buttons, clicked through the real event system on "SampleScene".</summary>
[Collection("Platform")]
public sealed class MenuFlowTests : IDisposable
{
    /// <summary>
    /// Removes the static platform after each test, so that the next one installs its own.
    /// </summary>
    public void Dispose() => Platform.Uninstall();

    // Four full pegs whose tops (5, 6, 7, 8) take no 9, and no equal neighbours anywhere.
    private static void BlockedBoard(long score)
    {
        // Each peg alternates two values over eight rings, the last being the top: peg 0 holds 1,
        // 5, 1, 5, 1, 5, 1, 5 and peg 3 ends in 4, 8.
        for (int i = 0; i < 4; i++) TestGame.Board(i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i);
        StoredValues.SetLong(SettingsKeys.Score, score);
    }

    /// <summary>
    /// The queue gives a 9, which none of the four tops takes. A caller passes its own host when
    /// the SDK must be set up before the game starts.
    /// </summary>
    private static TestGame Blocked(TestHost? host = null, long score = 70) =>
        new(rings: "9", host: host, arrange: () => BlockedBoard(score));

    /// <summary>
    /// The finish card says why the game ended when the discard peg still had room (it does not
    /// keep a game going), and says nothing more after a restart or with the discard peg full.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false, true)]
    [InlineData(new[] { 2 }, false, true)]
    [InlineData(new[] { 2, 3 }, false, false)]
    [InlineData(new int[0], true, false)]
    public void The_finish_card_says_when_the_row_was_full_and_the_discard_peg_was_not(int[] discard, bool restart, bool says)
    {
        var host = new TestHost();
        // With no rewarded video to offer, the blocked game goes on to the finish card without a
        // click.
        host.Sdk.RewardedVideoAvailable = false;
        var game = restart
            ? new TestGame(rings: "9,9", host: host)
            : new TestGame(rings: "9,9", host: host, arrange: () => { BlockedBoard(0); StoredValues.SetIntArray(SettingsKeys.TorusDiscard, discard); });
        // This game has an empty board and is ended by the restart alone, so there is no full row
        // to explain and the text must be empty. In the other cases two discarded rings fill the
        // discard peg: [] and [2] leave room, [2, 3] does not.
        if (restart) game.Game.Restart();
        game.Host.RunUntil(() => game.System.uiMgr.finishMenu.ActiveSelf, 600, "finish card");
        Assert.Equal(says ? GameMgr.NoPegTakesTheRingText : "", game.Game.finishReasonOutput!.text);
    }

    /// <summary>Each of the tutorial's drops has its line of text on the game screen; the line goes when the tutorial ends.</summary>
    [Fact]
    public void The_tutorial_gives_a_line_of_text_for_every_step()
    {
        var game = new TestGame(cohort: Cohort.Tutorial);
        var line = game.Queue.helperText!;
        var seen = new List<string>();
        while (!game.Queue.IsTutorialComplete())
        {
            game.Host.Step();
            Assert.True(line.Node.ActiveSelf, $"No line for step {seen.Count + 1}.");
            seen.Add(line.text);
            // The first peg gets every ring it can take and the discard peg gets the rest, which
            // carries the game through all the tutorial's drops.
            var peg = game.Pegs[0].CanLandTorus(game.Active) ? game.Pegs[0] : game.Discard;
            game.Land(peg);
            game.RunUntilIdle();
        }
        game.Host.Step();
        // Compares the number and the order of the lines too, so a step that repeated or skipped a
        // line would fail here.
        Assert.Equal(Pegs.Core.TorusLine.TutorialLines, seen);
        Assert.False(line.Node.ActiveSelf);
    }

    private static ReviveMenu Offer(TestGame game) => game.Game.reviveMenu!.GetComponent<ReviveMenu>()!;
    private static UIMgr Menus(TestGame game) => game.System.uiMgr;

    /// <summary>
    /// Clicks the middle of the node's rectangle on the screen instead of calling its handler. The
    /// node has to be shown but need not be interactable, which lets a test check that a locked
    /// button does nothing.
    /// </summary>
    private static void Click(TestGame game, Node node)
    {
        Assert.True(node.ActiveInHierarchy, node.Name + " is not shown");
        // A panel shown this frame is laid out at the next event pass; place it now to aim at it.
        game.Host.Scene.EventSystem.LayoutCanvases();
        game.Host.Click(node.GetComponent<UIElement>()!.ScreenRect.Center);
    }

    /// <summary>
    /// Reads the button's own flag only, so it can be true for a button that is hidden.
    /// </summary>
    private static bool Clickable(Component button) => button.GetComponent<UIButton>()!.interactable;

    /// <summary>
    /// Throws with the name when nothing matches, so a renamed button is reported here and not as a
    /// null further on.
    /// </summary>
    private static Node Find(TestGame game, string name) =>
        FindDeep(game.Host.Scene.Roots, name) ?? throw new InvalidOperationException(name);

    /// <summary>
    /// Searches depth first and returns the first match, so of two nodes with one name the earlier
    /// in the tree is found; null means there is none.
    /// </summary>
    private static Node? FindDeep(IEnumerable<Node> nodes, string name)
    {
        foreach (var node in nodes)
        {
            if (node.Name == name) return node;
            if (FindDeep(node.Children, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Which of the screens are up, in the menu manager's order.</summary>
    private static string Screens(TestGame game)
    {
        // Gives the names joined by commas, such as "game,score". Tests compare the whole string,
        // so a screen that is up when it should not be fails them as much as one that is missing.
        var m = Menus(game);
        var names = new (string, Node)[]
        {
            ("start", m.startMenu), ("game", m.gameMenu), ("preFinish", m.preFinishMenu),
            ("finish", m.finishMenu), ("score", m.gameScoreOutput), ("tutorial", m.tutorialCompleteMenu),
        };
        return string.Join(",", names.Where(n => n.Item2.ActiveSelf).Select(n => n.Item1));
    }

    [Fact]
    public void A_blocked_board_opens_the_offer_whose_backdrop_fades_in_and_whose_skip_button_waits_three_seconds()
    {
        var game = Blocked();
        var offer = Offer(game);
        Assert.True(game.Game.IsReviveOffered);
        Assert.Equal("preFinish", Screens(game));
        Assert.True(offer.reviveButton.Node.ActiveSelf);
        Assert.True(Clickable(offer.reviveButton));
        Assert.False(offer.skipReviveButton.Node.ActiveSelf);

        var backdrop = offer.GetComponent<UIImage>()!;
        // No frame has been stepped since the offer opened, so the fade is still at its start.
        Assert.Equal(0f, backdrop.color.W);
        // Until the skip button shows, its place counts the seconds down: "No, thanks (3)", (2), (1).
        var countdown = offer.skipCountdownOutput!;
        var counted = new List<string>();
        // Goes on for 0.1 s past the delay, so that the checks inside see both the countdown and
        // the skip button that replaces it.
        while (offer.TimeOpen < ReviveMenu.SkipDelaySeconds + 0.1f)
        {
            game.Host.Step();
            Assert.Equal(offer.TimeOpen > ReviveMenu.SkipDelaySeconds, offer.skipReviveButton.Node.ActiveSelf);
            Assert.Equal(!offer.skipReviveButton.Node.ActiveSelf, countdown.Node.ActiveInHierarchy);
            // Adds a text only when it differs from the last one, so the list holds the changes
            // and not an entry for each frame.
            if (countdown.Node.ActiveInHierarchy && (counted.Count == 0 || counted[^1] != countdown.text)) counted.Add(countdown.text);
            // The fade takes a third of a second: at 0.2 s the alpha is 0.6 of BackdropAlpha, and
            // from 1/3 s on it stays at the full value.
            Assert.Equal(MathF.Min(3f * offer.TimeOpen, 1f) * ReviveMenu.BackdropAlpha, backdrop.color.W, 4);
        }
        Assert.Equal(["No, thanks (3)", "No, thanks (2)", "No, thanks (1)"], counted);
        Assert.Equal(ReviveMenu.BackdropAlpha, backdrop.color.W, 4);
        // Samples the button's pulse over 60 frames. It should swing between about 0.95 and 1.05,
        // with some room because no frame need fall exactly on an extreme.
        var scales = Enumerable.Range(0, 60).Select(_ => { game.Host.Step(); return offer.reviveButton.Transform.LocalScale.X; }).ToList();
        Assert.InRange(scales.Min(), 0.949f, 0.96f);
        Assert.InRange(scales.Max(), 1.04f, 1.051f);
        Assert.True(game.Game.IsReviveOffered); // no time-out
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_watch_button_revives_only_after_a_video_watched_to_the_end(bool watched)
    {
        var host = new TestHost();
        // Keeps the video playing until CompleteRewardedVideo is called, so that the offer can be
        // checked in the meantime.
        host.Sdk.HoldRewardedVideos = true;
        var game = Blocked(host);
        var offer = Offer(game);
        host.Step(2);
        Click(game, offer.reviveButton.Node);
        Assert.Equal(1, host.Sdk.PendingRewardedVideoCount);
        // Both buttons lock while the video plays, so the offer can be neither taken twice nor
        // skipped under it.
        Assert.False(Clickable(offer.reviveButton));
        Assert.False(Clickable(offer.skipReviveButton));
        // A second click while the video plays starts nothing.
        Click(game, offer.reviveButton.Node);
        Assert.Equal(1, host.Sdk.CallCount(nameof(IPublisherSdk.ShowRewardedVideo)));

        host.Sdk.CompleteRewardedVideo(watched);
        host.Step();
        if (watched)
        {
            int rv = game.Events.IndexOf(EventNames.RvRevive), revive = game.Events.IndexOf(EventNames.Revive);
            // IndexOf gives -1 for an event that is missing, so this range holds only when both
            // were logged and RvRevive came before Revive.
            Assert.InRange(rv, 0, revive - 1);
            Assert.False(game.Game.IsReviveOffered);
            Assert.True(game.Game.IsActive);
            Assert.Equal("game,score", Screens(game));
            Assert.DoesNotContain(EventNames.Finish, game.Events);
            return;
        }
        // A video left early must change nothing: no revive is logged, the offer stays open and
        // both buttons unlock, so the player can ask for another video.
        Assert.DoesNotContain(EventNames.RvRevive, game.Events);
        Assert.DoesNotContain(EventNames.Revive, game.Events);
        Assert.True(game.Game.IsReviveOffered);
        Assert.True(Clickable(offer.reviveButton));
        Assert.True(Clickable(offer.skipReviveButton));
        Click(game, offer.reviveButton.Node);
        // The count runs from the start of the test: the first video and this one, with the click
        // on the locked button adding none.
        Assert.Equal(2, host.Sdk.CallCount(nameof(IPublisherSdk.ShowRewardedVideo)));
    }

    [Fact]
    public void Skipping_ends_the_game_on_the_finish_screen_and_its_button_starts_the_next_game()
    {
        var game = Blocked(score: 70);
        var host = game.Host;
        var offer = Offer(game);
        host.RunUntil(() => offer.skipReviveButton.Node.ActiveSelf, 240, "skip shown");
        Click(game, offer.skipReviveButton.Node);
        Assert.False(game.Game.IsReviveOffered);
        // The score is reported by the skip itself, before the finish routine is waited for.
        Assert.Equal([70L], host.Sdk.FinishedScores);
        host.RunUntil(() => game.Game.IsFinished, 120, "finish routine");
        Assert.Equal("finish", Screens(game));

        // Counted just before the click, so that only an interstitial caused by the finish button
        // is measured.
        int interstitials = game.Interstitials;
        Click(game, Find(game, "FinishButton"));
        Assert.Equal("start,score", Screens(game));
        Assert.Equal(interstitials + 1, game.Interstitials);
        // The next game is ready on an empty board with a score of 0, but does not count as
        // started until the player begins it.
        Assert.True(game.Game.IsActive);
        Assert.False(game.Game.IsStarted);
        Assert.All(game.Game.pivotsMgr.Pivots, p => Assert.Equal(0, p.Height));
        Assert.Equal(0, game.Level.GetScore());
    }

    [Theory]
    [InlineData(Cohort.TapMoves, true, UIMgr.TapStartText)]
    [InlineData(null, false, UIMgr.DragStartText)]
    public void The_start_button_starts_the_game_only_in_the_tap_cohort(string? cohort, bool takesTouches, string text)
    {
        var game = new TestGame(cohort: cohort);
        var menus = Menus(game);
        Assert.Equal("start,score", Screens(game));
        Assert.Equal(text, menus.startButtonTextOutput.text);
        // The same click is made in both cases. Outside the tap cohort it must leave the start
        // screen up, log no Init and tell the SDK of no new game.
        Click(game, menus.startButton.Node);
        Assert.Equal(takesTouches ? "game,score" : "start,score", Screens(game));
        Assert.Equal(takesTouches ? 1 : 0, game.Events.Count(e => e == EventNames.Init));
        Assert.Equal(takesTouches ? 1 : 0, game.Host.Sdk.GamesStarted);
    }

    [Fact]
    public void Restart_ends_the_game_in_progress_reports_its_score_and_leads_to_the_finish_screen()
    {
        // A stored score gives the restart something other than 0 to report.
        var game = new TestGame(cohort: Cohort.TapMoves, rings: "3.5", arrange: () => StoredValues.SetLong(SettingsKeys.Score, 120));
        var host = game.Host;
        Click(game, Menus(game).startButton.Node);
        Click(game, Find(game, "RestartButton"));
        Assert.Contains(EventNames.Restart, game.Events);
        Assert.Equal([120L], host.Sdk.FinishedScores);
        // The same 120 goes once to the SDK and once to the leaderboard, so it has to be read
        // before the level's score is cleared.
        Assert.Equal([(GameMgr.LeaderboardName, 120L)], host.Leaderboard.Reports);
        host.RunUntil(() => game.Game.IsFinished, 120, "finish routine");
        Assert.Equal("finish", Screens(game));
        Assert.Equal(0, game.Level.GetScore());
    }

    [Fact]
    public void The_tutorial_complete_button_chooses_the_game_manager_again_and_opens_the_start_screen()
    {
        var game = new TestGame(cohort: Cohort.Tutorial);
        Assert.True(game.Game.isTutorial);
        // Opened directly, so that the tutorial does not have to be played to its end first.
        Menus(game).ShowTutorialCompleteMenu();
        Click(game, Find(game, "TutorialCompleteButton"));
        Assert.Equal("start,score", Screens(game));
        Assert.True(game.Game.IsActive);
        Assert.False(game.Game.IsStarted);
    }

    /// <summary>
    /// Counts all calls since the host was made, so tests compare it with a value taken earlier.
    /// </summary>
    private static int CrossPromos(TestGame game) => game.Host.Sdk.CallCount(nameof(IPublisherSdk.ShowCrossPromo));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_small_menu_hides_the_cross_promotion_and_brings_it_back_only_on_the_start_screen(bool duringPlay)
    {
        var game = new TestGame(cohort: Cohort.TapMoves);
        if (duringPlay) Click(game, Menus(game).startButton.Node);
        // Taken after the game may have been started, because reaching this point can already have
        // shown or hidden the promotion.
        int shown = CrossPromos(game), hidden = game.Host.Sdk.CallCount(nameof(IPublisherSdk.HideCrossPromo));
        Click(game, Find(game, "OpenTinySettingsButton"));
        Assert.True(Menus(game).tinySettingsMenu.Node.ActiveSelf);
        Assert.Equal(hidden + 1, game.Host.Sdk.CallCount(nameof(IPublisherSdk.HideCrossPromo)));
        Click(game, Find(game, "TinySettingsContinueButton"));
        Assert.False(Menus(game).tinySettingsMenu.Node.ActiveSelf);
        // Closing the menu over the start screen adds one call to show it; closing it during play
        // adds none.
        Assert.Equal(duringPlay ? shown : shown + 1, CrossPromos(game));
        Assert.Equal(duringPlay ? "game,score" : "start,score", Screens(game));
    }

    [Fact]
    public void The_small_menu_restarts_only_on_the_second_click_and_always_opens_in_its_first_step()
    {
        var game = new TestGame(cohort: Cohort.TapMoves, arrange: () => StoredValues.SetLong(SettingsKeys.Score, 55));
        var menu = Menus(game).tinySettingsMenu;
        Click(game, Menus(game).startButton.Node);
        Click(game, Find(game, "OpenTinySettingsButton"));
        Click(game, menu.tinySettingsInitRestartButton.Node);
        // The first click only swaps the restart button for the confirm button; the game goes on
        // and no Restart is logged.
        Assert.False(menu.tinySettingsInitRestartButton.Node.ActiveSelf);
        Assert.True(menu.tinySettingsConfirmRestartGame.Node.ActiveSelf);
        Assert.DoesNotContain(EventNames.Restart, game.Events);

        // Leaves the restart half made by closing the menu, then opens it again: the confirm
        // button must not still be waiting there for a stray click.
        Click(game, Find(game, "TinySettingsContinueButton"));
        Click(game, Find(game, "OpenTinySettingsButton"));
        Assert.True(menu.tinySettingsInitRestartButton.Node.ActiveSelf);
        Assert.False(menu.tinySettingsConfirmRestartGame.Node.ActiveSelf);

        Click(game, menu.tinySettingsInitRestartButton.Node);
        // The second click closes the menu as well as ending the game, and the stored 55 is what
        // gets reported.
        Click(game, menu.tinySettingsConfirmRestartGame.Node);
        Assert.False(menu.Node.ActiveSelf);
        Assert.Contains(EventNames.Restart, game.Events);
        Assert.Equal([55L], game.Host.Sdk.FinishedScores);
        game.Host.RunUntil(() => game.Game.IsFinished, 120, "finish routine");
        Assert.Equal("finish", Screens(game));
    }

    [Fact]
    public void A_restart_during_the_revive_offer_closes_it_and_a_game_already_ending_is_not_ended_twice()
    {
        var host = new TestHost();
        host.Sdk.HoldRewardedVideos = true;
        var game = Blocked(host, score: 80);
        var menu = Menus(game).tinySettingsMenu;
        host.Step(2);
        // Starts a video that stays open, so the restart below happens while the offer is still
        // waiting for its result.
        Click(game, Offer(game).reviveButton.Node);
        Click(game, Find(game, "OpenTinySettingsButton"));
        Click(game, menu.tinySettingsInitRestartButton.Node);
        Click(game, menu.tinySettingsConfirmRestartGame.Node);
        Assert.False(game.Game.IsReviveOffered);
        // The video that was playing ends watched, too late to revive a game that is over.
        host.Sdk.CompleteRewardedVideo(true);
        // The same result would revive the player in an open offer, as the watch button test
        // shows; here it must leave no event.
        Assert.DoesNotContain(EventNames.Revive, game.Events);
        Assert.DoesNotContain(EventNames.RvRevive, game.Events);

        // Asks for a second restart before the finish routine has been waited for. The menu still
        // takes the clicks, but the score and the Finish event must each appear once.
        Click(game, Find(game, "OpenTinySettingsButton"));
        Click(game, menu.tinySettingsInitRestartButton.Node);
        Click(game, menu.tinySettingsConfirmRestartGame.Node);
        host.RunUntil(() => game.Game.IsFinished, 120, "finish routine");
        Assert.Equal([80L], host.Sdk.FinishedScores);
        Assert.Equal(1, game.Events.Count(e => e == EventNames.Finish));
        Assert.Equal("finish", Screens(game));
    }

    [Fact]
    public void A_second_offer_in_the_next_game_starts_over_but_the_pulse_carries_on_from_its_old_phase()
    {
        var game = Blocked(score: 10);
        var host = game.Host;
        var offer = Offer(game);
        // Skipped a quarter period past the 3 s mark: the pulse is near its widest.
        host.RunUntil(() => offer.TimeOpen > 3.2f, 240, "a quarter period past three seconds");
        Click(game, offer.skipReviveButton.Node);
        float scaleAtSkip = offer.reviveButton.Transform.LocalScale.X;
        // Near the top of the swing at 1.05, which makes a carried-on pulse easy to tell from a
        // fresh one near 1.
        Assert.InRange(scaleAtSkip, 1.045f, 1.05f);
        host.RunUntil(() => game.Game.IsFinished, 120, "finish routine");
        // The hidden button's clock stands still: while the finish screen is up its scale stays put.
        host.Step(17);
        Assert.Equal(scaleAtSkip, offer.reviveButton.Transform.LocalScale.X, 3);

        // Stored before the click, because the game that the finish button starts reads its board
        // from there and so opens blocked again.
        BlockedBoard(10);
        Click(game, Find(game, "FinishButton"));
        host.Step();
        Assert.True(game.Game.IsReviveOffered);
        // The offer's own clock is back near 0, which hides the skip button again until its delay
        // has passed.
        Assert.InRange(offer.TimeOpen, 0f, 0.05f);
        Assert.False(offer.skipReviveButton.Node.ActiveSelf);
        // The button is still hidden here, but its flag must be set already so that it works once
        // shown.
        Assert.True(Clickable(offer.skipReviveButton));
        // A frame or two more of the old pulse, not a pulse started afresh near scale 1.
        Assert.InRange(offer.reviveButton.Transform.LocalScale.X, 1.04f, 1.05f);
    }
}
