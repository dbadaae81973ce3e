using Pegs.Core;
using Pegs.Storage;
using Pegs.Rules;

namespace Pegs.Tests.Flow;

[Collection("Platform")]
public class DiscardFlowTests
{
    /// <summary>
    /// Clock ticks in one second; clear times are kept in ticks, while the tests count in seconds.
    /// </summary>
    private static readonly long Second = DiscardPivot.ticks;

    /// <summary>
    /// A negative secondsLeft puts the clear time in the past, as when a game is reopened after its
    /// countdown ran out.
    /// </summary>
    private static TestGame WithDiscard(string? cohort, long secondsLeft, params int[] rings) =>
        new(cohort, arrange: () => SavedDiscard(secondsLeft, rings));

    /// <summary>The discard peg as a closed game left it, with its countdown.</summary>
    private static void SavedDiscard(long secondsLeft, params int[] rings)
    {
        StoredValues.SetIntArray(SettingsKeys.TorusDiscard, rings);
        // The store holds the moment of the next drop, not the time left, so this needs the
        // installed platform's clock and must run inside arrange.
        StoredValues.SetLong(SettingsKeys.DiscardNextClearTime, Platform.Current.Clock.NowTicks + secondsLeft * Second);
    }

    /// <summary>
    /// One event is tracked for each ring that drops, so the count tells how many went.
    /// </summary>
    private int Drops(TestGame game) => game.Events.Count(e => e == EventNames.DiscardClean1);

    /// <summary>
    /// Two rings fill the peg, and the top-merge cohort lets a third one land on them. A wildcard
    /// is refused even where there is room, as the last case shows.
    /// </summary>
    [Theory]
    [InlineData(null, 2, false)]
    [InlineData("Discard_top_merge", 2, true)]
    [InlineData("Discard_top_merge", 3, false)]
    [InlineData(null, 1, true)]
    public void Capacity_rules(string? cohort, int held, bool takesAnother)
    {
        // The held values are even (2, 4, 6), so the 9 never matches the top and only the room
        // decides.
        var game = WithDiscard(cohort, 300, [.. Enumerable.Range(1, held).Select(v => v * 2)]);
        var line = game.Game.torusLine;
        Assert.Equal(takesAnother, game.Discard.CanLandTorus(line.Create(9)));
        var wildcard = game.Host.Scene.Instantiate(line.baseRainbowTorus, line.Node);
        Assert.False(game.Discard.CanLandTorus(wildcard));
    }

    [Fact]
    public void A_busy_discard_peg_takes_no_ring_so_every_ring_ends_in_its_slot()
    {
        // The rings go 4, then 4 + 4 = 5, then 6 on the 5. The merge leaves one ring, so the last
        // one finds room again.
        var game = new TestGame("Discard_top_merge", rings: "4,4,6");
        game.Land(game.Discard);
        game.Host.Step();
        Assert.True(game.Discard.IsBusy());
        Assert.False(game.Discard.CanLandTorus(game.Active));
        game.RunUntilIdle();
        game.Land(game.Discard);   // a second 4: lands, merges into a 5
        // Far enough for the second 4 to have landed and its merge to be running; the peg must
        // refuse rings in that phase as well as during a landing.
        game.Host.Step(25);
        Assert.True(game.Discard._activeMerges > 0);
        Assert.False(game.Discard.CanLandTorus(game.Active));
        game.RunUntilIdle();
        game.Land(game.Discard);   // the 6 lands on the 5
        game.Host.Step();
        game.RunUntilIdle();
        Assert.Equal([5, 6], game.Discard.GetToruses());
        for (int k = 0; k < 2; k++) Assert.Equal(TestGame.Slot(game.Discard, k), game.Discard.toruses[k].Transform.LocalPosition);
        Assert.Equal(["Merge_0_4"], game.MergeEvents);
        Assert.Empty(game.Scores);
    }

    [Fact]
    public void A_restored_stack_with_two_equal_pairs_merges_them_one_after_the_other()
    {
        // Saved while merging on the discard peg was switched off, then switched back on.
        var game = new TestGame(rings: "7", arrange: () =>
        {
            // Room for the four restored rings and the 7 that is played on top.
            Platform.Current.Settings.SetInt(SettingsKeys.DiscardStackMaxSize, 5);
            SavedDiscard(300, 3, 3, 5, 5);
        });
        game.Play(game.Discard);
        // The lower pair goes first: 3, 3, 5, 5 becomes 4, 5, 5 and then 4, 6. With the 7 on top
        // no neighbours are equal, so nothing chains further.
        Assert.Equal(["Merge_0_3", "Merge_0_5"], game.MergeEvents);
        Assert.Equal([4, 6, 7], game.Discard.GetToruses());
        for (int k = 0; k < 3; k++) Assert.Equal(TestGame.Slot(game.Discard, k), game.Discard.toruses[k].Transform.LocalPosition);
    }

    /// <summary>
    /// A null flag leaves the setting out of the store, and merging is then on. Either the cohort
    /// or a stored false is enough to turn it off, and the second 3 then simply stays on the first.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("Discard_merge_disabled", null, false)]
    [InlineData(null, false, false)]
    public void Merging_on_the_discard_peg_follows_the_cohort_and_the_flag(string? cohort, bool? flag, bool merges)
    {
        var game = new TestGame(cohort, rings: "3", arrange: () =>
        {
            SavedDiscard(300, 3);
            if (flag is bool f) StoredValues.SetBool(SettingsKeys.IsMergeOnDiscardPileEnabled, f);
        });
        game.Play(game.Discard);
        Assert.Equal(merges ? [4] : [3, 3], game.Discard.GetToruses());
        Assert.Equal(merges ? 1 : 0, game.MergeEvents.Count);
        Assert.Empty(game.Scores);
    }

    [Fact]
    public void Clearing_the_discard_peg_mid_tower_gives_back_what_the_tower_held()
    {
        // A revive or an accepted level-up empties the discard peg whatever runs on it; here a
        // tower that still has a ring below it to clear.
        var game = new TestGame("Discard_top_merge", rings: "10", arrange: () => SavedDiscard(300, 5, 10));
        // The third ring can land on the two saved ones only because of the top-merge cohort.
        game.Land(game.Discard);
        // Stops in the middle of the tower: the two 10s have become one ring, the 5 below is still
        // there, and a level transition is under way.
        game.Host.RunUntil(() => game.Level.Transitions > 0 && game.Discard.toruses.Count == 2, 120);
        game.Host.Step(30);

        game.Game.CleanDiscardPivot();
        game.Host.Step(300);

        Assert.Empty(game.Discard.toruses);
        Assert.False(game.Discard.IsBusy());
        // This counter is static and shared by the pegs, so a merge that was cut off without
        // giving its count back would keep the board from ever reading as idle.
        Assert.Equal(0, Pivot.totalActiveMerges);
        Assert.Equal(2, game.Level.Multiplier);   // the step waited for the lock and then ran
        Assert.Equal(0, game.Level.Transitions);
    }

    [Fact]
    public void A_top_value_merge_on_the_discard_peg_steps_the_multiplier_and_clears_it_without_score()
    {
        var game = new TestGame(rings: "10", arrange: () => SavedDiscard(300, 10));
        game.Play(game.Discard);
        // The multiplier steps some time after the board is idle, so the test waits for it before
        // looking at the peg and the score.
        game.Host.RunUntil(() => game.Level.Multiplier == 2, 300);
        Assert.Empty(game.Discard.toruses);
        Assert.Empty(game.Scores);
        Assert.Equal(0, game.Level.GetScore());
    }

    [Fact]
    public void The_countdown_starts_at_the_first_landing_and_drops_the_top_ring_when_it_runs_out()
    {
        var game = new TestGame(rings: "5,6");
        var discard = game.Discard;
        var time = discard.discardTimeOutput!;
        Assert.False(time.Node.ActiveSelf);
        game.Land(discard);
        game.Host.Step(2);
        Assert.True(time.Node.ActiveSelf);
        Assert.Equal("05:00", time.text);
        game.RunUntilIdle();

        game.Host.Clock.AdvanceSeconds(290);
        game.Host.Step();
        Assert.Equal("00:10", time.text);
        Assert.Equal(0, Drops(game));
        game.Host.Clock.AdvanceSeconds(10);
        game.Host.Step();
        Assert.Equal(1, Drops(game));
        Assert.Equal(0, discard.Height);
        Assert.False(time.Node.ActiveSelf);
        Assert.True(discard.NextClearTime > game.Host.Clock.NowTicks);
    }

    // A ring that sets off a chain on a tall discard peg, ending in a tower, outlasts the
    // countdown, whether it landed with 3.5 s left (no push) or with 2 s left (pushed back only
    // 3 s): its time comes mid-chain in the first case and while the tower rises in the second.
    // The merge and the tower work on the top rings by their place, so a drop then would take a
    // merging ring out from under them. The tower clears the peg before the drop's turn comes.
    [Theory]
    [InlineData(3.5)]
    [InlineData(2.0)]
    public void The_countdown_waits_for_a_merge_on_the_discard_peg_to_end(double secondsLeft)
    {
        var game = new TestGame(rings: "2", arrange: () =>
        {
            Platform.Current.Settings.SetInt(SettingsKeys.DiscardStackMaxSize, 10);
            StoredValues.SetIntArray(SettingsKeys.TorusDiscard, [10, 9, 8, 7, 6, 5, 4, 3, 2]);
            StoredValues.SetLong(SettingsKeys.DiscardNextClearTime, Platform.Current.Clock.NowTicks + (long)(secondsLeft * Second));
        });
        var discard = game.Discard;
        game.Land(discard);
        long due = discard.NextClearTime;
        game.Host.RunUntil(() => game.Host.Clock.NowTicks > due, 600);
        game.Host.Step();
        Assert.True(discard.IsBusy(), "the chain should still be playing when the countdown runs out");
        Assert.Equal(0, Drops(game));
        Assert.Equal("00:01", discard.discardTimeOutput!.text);

        game.RunUntilIdle();
        game.Host.Step();
        Assert.Empty(game.Host.Log.Messages);
        Assert.Equal(9, game.MergeEvents.Count);
        Assert.Equal(2, game.Level.Multiplier);
        Assert.Equal(0, Drops(game));
        Assert.Empty(discard.toruses);
        Assert.Empty(discard.GetToruses());
        Assert.Empty(StoredValues.GetIntArray(SettingsKeys.TorusDiscard, 0, 0));
        Assert.False(discard.discardTimeOutput.Node.ActiveSelf);
    }

    [Fact]
    public void After_a_long_close_one_ring_drops_for_every_interval_that_passed()
    {
        // Closed with two rings and 100 s left, reopened 450 s later.
        var game = WithDiscard(null, 100 - 450, 3, 5);
        // The clear time lies 350 s back. One interval later is still 50 s back, so the second
        // ring drops too.
        Assert.Equal(2, Drops(game));
        Assert.Equal(0, game.Discard.Height);
        Assert.False(game.Discard.discardTimeOutput!.Node.ActiveSelf);

        // Reopened 200 s later: only the top ring's time has come; the next drop is 200 s away.
        var later = WithDiscard(null, 100 - 200, 3, 5);
        // The clear time lies 100 s back; one interval of 300 s takes it to 200 s ahead, so the 3
        // stays. The text then reads 201 s.
        Assert.Equal(1, Drops(later));
        Assert.Equal([3], later.Discard.GetToruses());
        Assert.Equal("03:21", later.Discard.discardTimeOutput!.text);
    }

    /// <summary>
    /// With 2 s left the drop moves to 5 s from now, so a ring just landed isn't taken at once;
    /// with 10 s left nothing moves.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]
    [InlineData(10, 0)]
    public void A_ring_landed_in_the_last_three_seconds_pushes_the_drop_back(long secondsLeft, long pushedBy)
    {
        var game = WithDiscard(null, secondsLeft, 3);
        long before = game.Discard.NextClearTime;
        // The ring is handed straight to the peg and no frame is stepped, so the landing alone can
        // account for the change in the clear time.
        game.Discard.LandActiveTorus(game.Game.torusLine.Create(7));
        Assert.Equal(before + pushedBy * Second, game.Discard.NextClearTime);
    }

    [Theory]
    [InlineData(null, true, new[] { 3 })]
    [InlineData("Discard_remove_all", true, new int[0])]
    [InlineData(null, false, new[] { 3, 5 })]
    public void The_remove_button_clears_after_a_watched_advert(string? cohort, bool watched, int[] left)
    {
        var game = WithDiscard(cohort, 100, 3, 5);
        var button = game.Discard.removeDiscardButton!;
        game.Host.Step();
        Assert.True(button.Node.ActiveSelf);
        long countdown = game.Discard.NextClearTime;

        // Queues the advert's outcome: true means watched to the end. The answer arrives within
        // HandleClick, so the checks need no further frame.
        game.Host.Sdk.RewardedVideoOutcomes.Enqueue(watched);
        button.HandleClick();

        Assert.Equal(left, game.Discard.GetToruses());
        Assert.Equal(watched ? 1 : 0, game.Events.Count(e => e == EventNames.RvDiscardPivot));
        Assert.Equal(2 - left.Length, Drops(game));
        // When the button empties the peg, the clear time is set one second into the past. While a
        // ring is left, the running countdown goes on unchanged.
        if (left.Length == 0) Assert.Equal(game.Host.Clock.NowTicks - Second, game.Discard.NextClearTime);
        else Assert.Equal(countdown, game.Discard.NextClearTime);
    }

    [Fact]
    public void The_remove_button_shows_only_when_it_can_be_used()
    {
        var game = WithDiscard(null, 100, 3);
        var button = game.Discard.removeDiscardButton!;
        game.Host.Step();
        Assert.True(button.Node.ActiveSelf);

        // Keeps the advert open until CompleteRewardedVideo is called. Completing it with false
        // removes nothing, so the button has a ring to come back for.
        game.Host.Sdk.HoldRewardedVideos = true;
        button.HandleClick();
        game.Host.Step();
        Assert.False(button.Node.ActiveSelf);      // while the advert plays
        game.Host.Sdk.CompleteRewardedVideo(false);
        game.Host.Step();
        Assert.True(button.Node.ActiveSelf);

        game.Host.Sdk.RewardedVideoAvailable = false;
        game.Host.Step();
        Assert.False(button.Node.ActiveSelf);
        // Adverts are made available again before the peg is emptied, so only the empty peg can
        // hide the button in the last check.
        game.Host.Sdk.RewardedVideoAvailable = true;
        game.Game.CleanDiscardPivot();
        game.Host.Step();
        Assert.False(button.Node.ActiveSelf);      // empty peg
    }

    [Fact]
    public void The_remove_button_of_a_board_that_is_switched_off_goes_with_it()
    {
        // The buttons sit on the shared canvas, not under their board: the tutorial's one must not
        // stay up (and clickable) over the regular board once the tutorial has handed over.
        var game = WithDiscard("Tutorial", 100, 3);
        Assert.True(game.Game.isTutorial);
        // Taken before the switch, because afterwards game.Discard leads to the regular board's
        // peg.
        var tutorialButton = game.Discard.removeDiscardButton!;
        game.Host.Step();
        Assert.True(tutorialButton.Node.ActiveSelf);

        // With progress above zero, InitGameMgr chooses the regular board over the tutorial.
        StoredValues.SetLong(SettingsKeys.Progress, 1);
        game.System.InitGameMgr();
        game.System.InitGame(false);
        game.Host.Step();
        Assert.False(game.Game.isTutorial);
        Assert.False(tutorialButton.Node.ActiveSelf);
    }

    /// <summary>
    /// Minutes don't roll over into hours, so 3600 s reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(1, "00:01")]
    [InlineData(65, "01:05")]
    [InlineData(300, "05:00")]
    [InlineData(599, "09:59")]
    [InlineData(600, "10:00")]
    [InlineData(3600, "60:00")]
    public void Time_format(long seconds, string text) => Assert.Equal(text, DiscardPivot.FormatTime(seconds));

    // The kept texts grow in steps as longer countdowns come; each step keeps the texts made before.
    [Fact]
    public void Countdown_texts_are_kept_and_read_as_formatted()
    {
        // Short, long and short again, so that texts are asked for both before and after the store
        // of texts grows. The last two values lie just outside the kept range on either side.
        long[] asked = [65, 3, 3600, 599, 0, CountdownTexts.MaxKeptSeconds, CountdownTexts.MaxKeptSeconds + 1, -1];
        foreach (long seconds in asked) Assert.Equal(DiscardPivot.FormatTime(seconds), CountdownTexts.For(seconds));
        // The first six lie within the kept range and must give back the very same string object;
        // the other two need only have the right text.
        foreach (long seconds in asked[..6]) Assert.Same(CountdownTexts.For(seconds), CountdownTexts.For(seconds));
    }

    [Theory]
    [InlineData(null, 300)]
    [InlineData("Discard_20_min", 1200)]
    [InlineData("Discard_60_min Discard_20_min", 3600)]
    public void Interval_by_cohort(string? cohort, long interval)
    {
        // The game is launched only for its effect on the static interval, which keeps the value
        // of the latest launch.
        new TestGame(cohort);
        Assert.Equal(interval, DiscardPivot.clearInterval);
    }
}
