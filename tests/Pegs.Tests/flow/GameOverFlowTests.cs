/*
 * Follows a game from a blocked board to its end, through a revive or a restart, and checks that
 * the saved board survives a relaunch. Cases store a board and score first, then launch, so the
 * game-over test meets the blocked board in the first frame. With a rewarded video available the
 * game offers one revive; without one it finishes, which reports the score, clears the saved state
 * and shakes the camera before the finish menu appears. InitGame then starts the next game on the
 * same scene.
 */
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.Support;
using Pegs.Rules;

namespace Pegs.Tests.Flow;

[Collection("Platform")]
public class GameOverFlowTests
{
    // Four full pegs whose tops (5, 6, 7, 8) take no 9, and no equal neighbours anywhere.
    private static void BlockedBoard()
    {
        // Rings are stored bottom first, eight to a peg: peg 0 is 1,5,1,5 and so on, peg 3 is
        // 4,8,4,8. A full peg takes only a ring equal to its top, and alternating values leave
        // nothing to merge.
        for (int i = 0; i < 4; i++) TestGame.Board(i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i);
    }

    /// <summary>
    /// The lone ring on the discard peg gives the finish and the revive something to empty. Room on
    /// that peg does not keep the game going.
    /// </summary>
    private static void Arrange(long score)
    {
        BlockedBoard();
        StoredValues.SetIntArray(SettingsKeys.TorusDiscard, [3]);
        StoredValues.SetLong(SettingsKeys.Score, score);
    }

    [Fact]
    public void The_finish_card_counts_the_score_up_when_it_comes_up()
    {
        var host = new TestHost();
        // Set before the launch, because the first frame already decides between offering a revive
        // and finishing.
        host.Sdk.RewardedVideoAvailable = false;
        var game = new TestGame(rings: "9", host: host, arrange: () => Arrange(500));
        var score = game.Level.finishScoreOutput!;
        host.RunUntil(() => game.System.uiMgr.finishMenu.ActiveSelf, 600, "finish card");
        // Read in the very frame the card becomes active, to catch the count before it reaches
        // 500.
        var shown = new List<long> { long.Parse(score.text) };
        host.StepSeconds(Pegs.UI.ScoreCountUp.CountSeconds + 0.1);
        for (int i = 0; i < 3; i++) { host.Step(); shown.Add(long.Parse(score.text)); }
        Assert.True(shown[0] < 500, $"The count starts at {shown[0]}.");
        Assert.Equal(500, shown[^1]);
    }

    [Fact]
    public void Without_a_rewarded_video_the_game_ends_at_once_and_the_finish_screen_follows_the_shake()
    {
        var host = new TestHost();
        host.Sdk.RewardedVideoAvailable = false;
        var game = new TestGame(rings: "9", host: host, arrange: () => Arrange(500));

        Assert.False(game.Game.IsActive);
        Assert.False(game.Game.IsReviveOffered);
        Assert.Contains(EventNames.Finish, game.Events);
        Assert.Equal([500L], host.Sdk.FinishedScores);
        Assert.Equal([("bestScore", 500L)], host.Leaderboard.Reports);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, StoredValues.GetLong(SettingsKeys.Score, -1));
        // The finish text keeps the final score although the stored one is already back to 0.
        Assert.Equal("500", game.Level.finishScoreOutput!.text);
        for (int i = 0; i < 4; i++) Assert.Empty(StoredValues.GetIntArray(SettingsKeys.TorusKey(i), 0, 0));
        Assert.Empty(StoredValues.GetIntArray(SettingsKeys.TorusDiscard, 0, 0));
        Assert.False(game.System.uiMgr.finishMenu.ActiveSelf);

        int frames = host.RunUntil(() => game.Game.IsFinished, 120);
        // The two phases add up to about 0.43 s, or 26 frames at 60 a second, and the range leaves
        // a few frames either way.
        Assert.InRange(frames, 20, 30); // out in 1/3 s, back in about 1/10 s
        Assert.True(game.System.uiMgr.finishMenu.ActiveSelf);
        var camera = host.Scene.MainCamera!;
        // An exact match: the shake must leave no offset behind, or the camera would drift from
        // game to game.
        Assert.Equal(game.Game.baseCameraOffset, camera.Transform.Position);

        // The finish button: a new game on the emptied board.
        game.System.InitGame(false);
        host.Step();
        Assert.True(game.Game.IsActive);
        Assert.All(game.Game.pivotsMgr.Pivots, p => Assert.Equal(0, p.Height));
        Assert.Equal(0, game.Level.GetScore());
    }

    [Fact]
    public void A_revive_trims_the_pegs_and_empties_the_discard_peg_and_the_second_blocked_board_ends_the_game()
    {
        // The first 9 is refused by every top. After the revive each peg gets 9,10,9, which uses
        // twelve rings without putting two equal ones together, so nothing merges and the score
        // stays 40. The thirteenth ring, a 10, then faces four full pegs topped with 9.
        var game = new TestGame(rings: "9,10,9,9,10,9,9,10,9,9,10,9,10,10", arrange: () => Arrange(40));
        var host = game.Host;
        var active = game.Active;
        Assert.True(game.Game.IsReviveOffered);
        Assert.DoesNotContain(EventNames.Finish, game.Events);
        Assert.True(game.System.uiMgr.preFinishMenu.ActiveSelf);
        host.Step(10);
        Assert.True(game.Game.IsReviveOffered); // the offer waits for an answer

        // Counted beforehand so that only the clean made by the revive is measured.
        int cleans = game.Events.Count(e => e == EventNames.DiscardCleanAll);
        game.Game.AcceptReviveCallback();
        Assert.False(game.Game.IsReviveOffered);
        Assert.Contains(EventNames.Revive, game.Events);
        Assert.All(game.Game.pivotsMgr.Pivots, p => Assert.Equal(Pivot.GetTorusesLimitCnt() - Pivot.ReviveRoom, p.Height));
        Assert.Equal(0, game.Discard.Height);
        Assert.Equal(cleans + 1, game.Events.Count(e => e == EventNames.DiscardCleanAll));
        Assert.Same(active, game.Active);
        Assert.True(game.Game.IsActive);
        Assert.Equal(40, game.Level.GetScore());

        // Three more rings on each peg block the board again; no second offer this game.
        foreach (var peg in game.Game.pivotsMgr.Pivots)
            for (int k = 0; k < 3; k++) game.Play(peg);
        // The blocked board is noticed by the game manager's per-frame test, so give it a frame
        // after the last landing.
        host.Step();
        Assert.False(game.Game.IsReviveOffered);
        Assert.Contains(EventNames.Finish, game.Events);
        Assert.Equal([40L], host.Sdk.FinishedScores);
        host.RunUntil(() => game.Game.IsFinished, 120);

        // A new game allows a revive again.
        Arrange(0);
        // Finishing emptied the stored pegs, so the blocked board is stored again for InitGame to
        // load. Its tops of 5 to 8 refuse a 9 and a 10 alike.
        game.System.InitGame(false);
        host.Step();
        Assert.True(game.Game.IsReviveOffered);
    }

    [Fact]
    public void Restart_reports_the_score_held_before_the_reset()
    {
        var game = new TestGame(rings: "4", arrange: () =>
        {
            TestGame.Board(0, 2, 3);
            StoredValues.SetLong(SettingsKeys.Score, 777);
        });
        var host = game.Host;
        game.Game.Restart();

        Assert.Equal([("bestScore", 777L)], host.Leaderboard.Reports);
        Assert.Equal([777L], host.Sdk.FinishedScores);
        // FindIndex returns -1 when the call was never made, hence the test for zero or more
        // below.
        int finished = host.Sdk.Calls.FindIndex(c => c.Name == nameof(Pegs.Services.IPublisherSdk.ReportGameFinished));
        Assert.True(finished >= 0 && game.Events.IndexOf(EventNames.Restart) < game.Events.IndexOf(EventNames.Finish));
        Assert.Equal(0, game.Level.GetScore());
        // The finish text shows the score from before the reset, while the level's own score is
        // already 0.
        Assert.Equal("777", game.Level.finishScoreOutput!.text);
        Assert.Empty(StoredValues.GetIntArray(SettingsKeys.TorusKey(0), 0, 0));
        // The rings stay on the peg until the next game clears it.
        Assert.Equal(2, game.Peg(0).Height);
        host.RunUntil(() => game.Game.IsFinished, 120);
        game.System.InitGame(false);
        Assert.Equal(0, game.Peg(0).Height);
    }

    [Fact]
    public void The_board_is_saved_every_frame_and_comes_back_after_a_relaunch()
    {
        var game = new TestGame(rings: "3,6,2", arrange: () =>
        {
            TestGame.Board(0, 1, 3);
            TestGame.Board(3, 4);
        });
        var host = game.Host;

        // The save runs in the game manager's per-frame step, before that frame's routines move
        // anything: each frame stores the board as it stood when the frame began.
        int[][] Board() => [.. Enumerable.Range(0, 4).Select(i => game.Peg(i).GetToruses()), game.Discard.GetToruses()];
        // Steps one frame and compares the store with a snapshot taken before it. A snapshot taken
        // afterwards would already hold what that frame's routines changed, such as a merge, and
        // would not match the save.
        void StepAndCheckSaved()
        {
            var expected = Board();
            long clearTime = game.Discard.NextClearTime;
            host.Step();
            for (int i = 0; i < 4; i++) Assert.Equal(expected[i], StoredValues.GetIntArray(SettingsKeys.TorusKey(i), 0, 0));
            Assert.Equal(expected[4], StoredValues.GetIntArray(SettingsKeys.TorusDiscard, 0, 0));
            Assert.Equal(clearTime, StoredValues.GetLong(SettingsKeys.DiscardNextClearTime, 0));
        }

        game.Land(game.Peg(0));   // 3 on 3: lands, then merges into a 4
        // Sixty frames cover the landing and the merge, so the saved values are checked at every
        // stage in between.
        for (int f = 0; f < 60; f++) StepAndCheckSaved();
        Assert.Equal([1, 4], game.Peg(0).GetToruses());
        game.Land(game.Peg(3));   // 6 on 4
        StepAndCheckSaved();
        game.Land(game.Discard);  // 2 on the discard peg
        StepAndCheckSaved();
        StepAndCheckSaved();      // both still travelling
        // A ring counts as on its peg from the moment it is let go, so these values already
        // include the 6 and the 2 in flight.
        var saved = Enumerable.Range(0, 4).Select(i => game.Peg(i).GetToruses()).ToArray();

        // The process ends here; a new one starts on the same store.
        var relaunch = new TestGame(host: new TestHost(store: host.Store, clock: host.Clock));
        // Sharing the clock as well as the store keeps the discard countdown from running out
        // between the two launches, which would drop the 2.
        for (int i = 0; i < 4; i++)
        {
            var peg = relaunch.Peg(i);
            Assert.Equal(saved[i], peg.GetToruses());
            // Restored rings stand at rest in their slots, including the 6 that was still moving
            // when the first game stopped.
            for (int k = 0; k < peg.Height; k++) Assert.Equal(TestGame.Slot(peg, k), peg.toruses[k].Transform.LocalPosition);
        }
        Assert.Equal([2], relaunch.Discard.GetToruses());
        Assert.Equal(game.Discard.NextClearTime, relaunch.Discard.NextClearTime);
    }
}
