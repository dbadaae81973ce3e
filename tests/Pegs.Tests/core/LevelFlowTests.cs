/*
 * Runs LevelMgr inside a whole TestGame, or a bare TestHost for level names, and follows what a
 * score sets off: the pop-up, the best score, the progress bar, the level-up panels and the
 * multiplier badge. Stored values are arranged before the game starts, then the tests call
 * LevelMgr and step the host at 60 frames a second. Panels and badge share one transition lock, so
 * the order of taking and releasing it is what several tests watch.
 */
using System.Numerics;
using Pegs.Storage;
using Pegs.Tests.Support;
using Pegs.Core;
using Pegs.Rules;

namespace Pegs.Tests.Core;

[Collection("Platform")]
public class LevelFlowTests
{
    /// <summary>
    /// Letters count without a zero digit: 26 is Z, 27 is AA, 702 = 26 · 26 + 26 is ZZ and 703 is
    /// AAA. The backward names run from 100 down to 1 and start over at level 101. The last case
    /// names both number cohorts, and the forward one wins.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "A")]
    [InlineData(null, 26, "Z")]
    [InlineData(null, 27, "AA")]
    [InlineData(null, 28, "AB")]
    [InlineData(null, 52, "AZ")]
    [InlineData(null, 53, "BA")]
    [InlineData(null, 702, "ZZ")]
    [InlineData(null, 703, "AAA")]
    [InlineData("Levels_ids_int_forward", 1, "1")]
    [InlineData("Levels_ids_int_forward", 703, "703")]
    [InlineData("Levels_ids_int_back", 1, "100")]
    [InlineData("Levels_ids_int_back", 100, "1")]
    [InlineData("Levels_ids_int_back", 101, "100")]
    [InlineData("x_Levels_ids_int_back_Levels_ids_int_forward", 7, "7")]
    public void Level_names(string? cohort, int level, string name)
    {
        var host = new TestHost();
        // FormatLevelName is static and takes no cohort, so it has to be set on the host before
        // the call.
        host.Sdk.Cohort = cohort;
        Assert.Equal(name, LevelMgr.FormatLevelName(level));
    }

    [Fact]
    public void Score_popups_and_best_score()
    {
        // The stored best equals the first score added below, which tests the tie.
        var game = new TestGame(arrange: () => StoredValues.SetLong(SettingsKeys.BestScore, 8));
        var level = game.Level;
        var ui = level.uiMgr!;

        level.AddScore(8, Vector3.Zero, 3);
        // Equal to the best is not a new best.
        Assert.Equal(8, level.BestScore);
        Assert.NotEqual("New best!", level.finishBestScoreOutput!.text);
        var popup = ui.Children.Last(n => n.Name == "ScoreInc").GetComponent<Pegs.UI.ScoreIncAnim>()!;
        Assert.Equal("+8", popup.text.text);
        Assert.Equal(70f, popup.text.fontSize);

        level.AddScore(2048, Vector3.Zero, 11);
        Assert.Equal("New best!", level.finishBestScoreOutput.text);
        // 8 + 2048 = 2056: the new best is already in the store, with no frame run in between.
        Assert.Equal(2056, StoredValues.GetLong(SettingsKeys.BestScore, 0));
        Assert.Equal(123f, ui.Children.Last(n => n.Name == "ScoreInc").GetComponent<Pegs.UI.ScoreIncAnim>()!.text.fontSize);

        // The pop-up lives two thirds of a second.
        game.Host.Step(39);
        // 39 frames are 0.65 s and 41 are 0.68 s, one on each side of the limit.
        Assert.False(popup.Node.IsDestroyed);
        game.Host.Step(2);
        Assert.True(popup.Node.IsDestroyed);
    }

    [Fact]
    public void Two_level_ups_in_quick_succession_each_wait_for_their_own_acceptance()
    {
        // Level 2 starts at 1024 and level 3 at 3072, so the two scores cross one threshold each,
        // with no frame between them.
        var game = new TestGame(arrange: () => StoredValues.SetLong(SettingsKeys.Progress, 1000));
        var level = game.Level;
        level.AddScore(30, Vector3.Zero, 4);     // 1030: level 2
        level.AddScore(2100, Vector3.Zero, 11);  // 3130: level 3

        Assert.Same(level.levelUpLvl1Container, level.OpenLevelUpPanel);
        Assert.True(level.levelUpLvl1Container!.ActiveSelf);
        Assert.Equal(1, game.Events.Count(e => e == EventNames.LevelComplete));
        Assert.Equal(0, game.Host.Sdk.CallCount(nameof(Pegs.Services.IPublisherSdk.TryShowAppRatingPrompt)));

        // Time alone must not close the panel or let the second level-up through; only AcceptPopup
        // does.
        game.Host.Step(30);
        Assert.Same(level.levelUpLvl1Container, level.OpenLevelUpPanel);
        Assert.Equal(1, game.Events.Count(e => e == EventNames.LevelComplete));

        int cleans = game.Events.Count(e => e == EventNames.DiscardCleanAll);
        level.AcceptPopup();
        // The waiting routine sees the acceptance when the next frame runs.
        game.Host.Step();
        Assert.False(level.levelUpLvl1Container.ActiveSelf);
        Assert.Equal(cleans + 1, game.Events.Count(e => e == EventNames.DiscardCleanAll));
        // The second routine takes the lock in the same frame the first lets it go.
        Assert.Same(level.levelUpContainer, level.OpenLevelUpPanel);
        Assert.Equal(2, game.Events.Count(e => e == EventNames.LevelComplete));
        // The count was 0 while the first panel was open, so the rating prompt comes with the
        // second level-up.
        Assert.Equal(1, game.Host.Sdk.CallCount(nameof(Pegs.Services.IPublisherSdk.TryShowAppRatingPrompt)));

        game.Host.Step(30);
        Assert.Same(level.levelUpContainer, level.OpenLevelUpPanel);
        level.AcceptPopup();
        game.Host.Step();
        Assert.Null(level.OpenLevelUpPanel);
        // A count of 0 shows that both routines gave the lock back.
        Assert.Equal(0, level.Transitions);
    }

    [Fact]
    public void The_bar_fills_towards_the_progress_and_jumps_back_at_a_level_up()
    {
        // Level 16 starts at 122880 and costs 15360, so 7680 more is half a bar, between the names
        // P (16) and Q (17).
        var game = new TestGame(arrange: () => StoredValues.SetLong(SettingsKeys.Progress, 122880 + 7680));
        var level = game.Level;
        Assert.Equal(0.5f, level.ProgressShown, 4);
        Assert.Equal("P", level.levelFromText!.text);
        Assert.Equal("Q", level.levelToText!.text);
        // 3840 / 15360 is a quarter of the bar, which moves the target from 0.5 to 0.75 within the
        // same level.
        level.AddScore(3840, Vector3.Zero, 11);
        game.Host.Step(6);
        Assert.Equal(0.6f, level.ProgressShown, 2);   // a full bar per second: 0.1 in 6 frames
        game.Host.Step(60);
        // 60 frames are more than the remaining 0.15 needs, so this also shows that the bar stops
        // at its target.
        Assert.Equal(0.75f, level.ProgressShown, 4);
    }

    [Fact]
    public void The_multiplier_badge_wiggles_flies_and_releases_the_lock()
    {
        var game = new TestGame();
        var level = game.Level;
        var badge = level.multCoofAnim!;
        var start = badge.Transform.Position;
        // The test takes the lock itself, standing in for another transition under way.
        level.LockTransition();
        level.IncMultiplier();
        game.Host.Step(5);
        Assert.False(badge.ActiveSelf);            // waits for the lock
        level.UnLockTransition();
        game.Host.Step();
        Assert.True(badge.ActiveSelf);
        Assert.Equal("x2", level.multCoofTextAnim!.text);
        game.Host.Step();
        Assert.Equal("x2", level.multOutput!.text);
        Assert.Equal(2, StoredValues.GetLong(SettingsKeys.Multiplier, 1));
        // The test has released its own lock, so this 1 is the badge's.
        Assert.Equal(1, level.Transitions);
        game.Host.Step(60 + 40 + 1);
        Assert.False(badge.ActiveSelf);
        // The badge node is used again, so it must be back at its start for the next flight.
        Assert.Equal(start, badge.Transform.Position);
        Assert.Equal(0, level.Transitions);
        Assert.Equal(1, game.Events.Count(e => e == EventNames.MultiplierInc));
    }
}
