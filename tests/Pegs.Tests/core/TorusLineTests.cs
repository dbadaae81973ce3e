/*
 * Tests the queue (TorusLine), which holds the active ring and the next one. Values come first
 * from the tutorial script, then from the stored opening sequence, then from random draws shaped
 * by cohort, level and the pegs. IssueNewTorus moves the next ring up and deals another; from
 * there the tests follow rings being dragged, tapped onto a peg or replaced after a rewarded
 * video. Lift state and special-ring odds are static, so each game is arranged from the start and
 * the platform is removed after each test. Movement is checked frame by frame at 60 a second.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Tests.SceneSetup;
using Pegs.Rules;

namespace Pegs.Tests.Core;

[Collection("Platform")]
public sealed class TorusLineTests : IDisposable
{
    /// <summary>
    /// Runs after each case, also when an assertion has failed, so the next test starts without
    /// this one's platform.
    /// </summary>
    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// Anything that is not a digit separates values, a minus sign and an x included, so -3 gives 3
    /// and 1x2 gives 1 and 2. A run of three digits is dropped whole: 007 does not become 7, while
    /// 05 is 5. Of what remains, 0, 11 and 99 are out of range.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("3,2 5;1", "3,2,5,1")]
    [InlineData("3-2-5-1", "3,2,5,1")]
    [InlineData("10,11,0,5", "10,5")]
    [InlineData("007 123 05 -3 1x2", "5,3,1,2")]
    [InlineData("10", "10")]
    [InlineData("99 1", "1")]
    public void The_opening_sequence_keeps_one_or_two_digit_values_from_1_to_10(string text, string expected)
    {
        Assert.Equal(expected, string.Join(",", TorusLine.ParsePreSequence(text)));
    }

    [Fact]
    public void The_stored_opening_sequence_deals_first_then_random_values()
    {
        // 11 and 0 are dropped, so 10 and 5 are the whole sequence and the start deals both.
        var game = TestGame.Start(h => h.Store.SetString(SettingsKeys.TorusPreSequence, "10,11,0,5"));
        Assert.Equal(10, game.Active.Value);
        Assert.Equal(5, game.Next.Value);
        // Outside the tutorial the queue reports it as complete from the beginning.
        Assert.True(game.Queue.IsTutorialComplete());
        Assert.Equal(TorusLine.ActiveSlot, game.Active.Transform.LocalPosition);
        Assert.Equal(TorusLine.NextSlot, game.Next.Transform.LocalPosition);
        game.Queue.IssueNewTorus();
        // The opening values are used up, so this ring comes from the ordinary draw of 1 to 6.
        Assert.InRange(game.Next.Value, 1, 6);
    }

    [Fact]
    public void The_tutorial_queue_deals_its_script_before_the_stored_values()
    {
        var game = TestGame.Start(h =>
        {
            h.Sdk.Cohort = Cohort.Tutorial;
            h.Store.SetString(SettingsKeys.TorusPreSequence, "7 7 7");
        });
        Assert.True(game.Queue.isTutorial);
        // The start has already taken the first two values, so they are put back in front of what
        // is left. The script is the first twelve values, and the stored 7 7 7 follows it.
        var dealt = new List<int> { game.Active.Value, game.Next.Value };
        dealt.AddRange(game.Queue.PreSequence);
        Assert.Equal([3, 2, 2, 3, 2, 1, 1, 6, 4, 4, 3, 3, 7, 7, 7], dealt);
    }

    [Fact]
    public void The_tutorial_runs_out_at_the_tenth_new_ring_and_the_six_is_shown_sideways()
    {
        var game = TestGame.Start(h => h.Sdk.Cohort = Cohort.Tutorial).Quiet();
        var hand = game.Queue.helperImage;
        Assert.True(hand.IsTopMove);
        // After the i-th call the active ring is number i + 1 of the script. The 6 is the eighth
        // value, so it is active after the seventh call.
        for (int i = 1; i <= 10; i++)
        {
            Assert.False(game.Queue.IsTutorialComplete());
            game.Queue.IssueNewTorus();
            Assert.Equal(game.Active.Value != 6, hand.IsTopMove);
            Assert.Equal(i == 7, game.Active.Value == 6); // the eighth ring
        }
        Assert.True(game.Queue.IsTutorialComplete());
        Assert.False(hand.IsTapping);
    }

    [Fact]
    public void The_hand_hides_while_the_ring_is_lifted()
    {
        // Both cohort names are given in one string, and both take effect.
        var game = TestGame.Start(h => h.Sdk.Cohort = Cohort.Tutorial + " " + Cohort.TapMoves).Quiet();
        var hand = game.Queue.helperImage;
        Assert.True(hand.IsTapping);
        game.Host.Step();
        Assert.True(hand.Node.ActiveSelf);
        game.Queue.MoveActiveTorus(Vector3.Zero);
        // The hand follows the lifted state when a frame runs, not inside MoveActiveTorus.
        game.Host.Step();
        Assert.False(hand.Node.ActiveSelf);
    }

    /// <summary>One new ring drawn under the cohort with the stored move count; returns its value and the count after.</summary>
    private static (int value, int moves) DrawUnder(string cohort, int globalMoveId, int seed, int[]? pegs = null)
    {
        var game = TestGame.Start(h =>
        {
            h.Sdk.Cohort = cohort;
            h.Store.SetInt(SettingsKeys.PivotCount, 2);
            // A 0 in pegs means an empty peg, any other number a single ring of that value.
            if (pegs != null)
                for (int i = 0; i < pegs.Length; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), pegs[i] == 0 ? [] : [pegs[i]]);
        }, seed).Quiet();
        // The move count is set after the start, because the rings dealt there would already have
        // raised it.
        game.Host.Store.SetInt(SettingsKeys.GlobalMoveId, globalMoveId);
        game.Queue.IssueNewTorus();
        return (game.Next.Value, game.Host.Store.GetInt(SettingsKeys.GlobalMoveId, -1));
    }

    /// <summary>
    /// In the small cohort the highest value grows by one per hundred moves, with 100 still at 3
    /// and 101 at 4; in the big cohort the lowest value falls instead. Helping caps the draw at the
    /// board's highest top, here 3, until its ramp begins. Where the big and a helping cohort are
    /// both named, the big one decides.
    /// </summary>
    [Theory]
    [InlineData("Values_incremental_small", 0, 1, 3)]
    [InlineData("Values_incremental_small", 100, 1, 3)]
    [InlineData("Values_incremental_small", 101, 1, 4)]
    [InlineData("Values_incremental_small", 250, 1, 5)]
    [InlineData("Values_incremental_small", 301, 1, 6)]
    [InlineData("Values_incremental_big", 0, 4, 6)]
    [InlineData("Values_incremental_big", 150, 3, 6)]
    [InlineData("Values_incremental_big", 300, 2, 6)]
    [InlineData("Values_incremental_big Values_helping_fast", 0, 4, 6)]
    [InlineData("Values_helping_slow", 150, 1, 3)]
    [InlineData("Values_helping_fast", 100, 1, 3)]
    [InlineData("Values_helping_fast", 9999, 1, 6)]
    public void Value_cohorts_shape_the_draw_and_count_the_moves(string cohort, int moves, int min, int max)
    {
        var seen = new HashSet<int>();
        // The seeds are fixed, so the set of values seen is the same on every run. Forty draws are
        // enough here for each value of the range to turn up.
        for (int seed = 1; seed <= 40; seed++)
        {
            var (value, after) = DrawUnder(cohort, moves, seed, [2, 3]);
            Assert.InRange(value, min, max);
            Assert.Equal(moves + 1, after);
            seen.Add(value);
        }
        // Each range is really used, not a narrower one.
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.Order());
    }

    [Fact]
    public void The_helping_draw_is_full_while_a_peg_is_empty()
    {
        var seen = new HashSet<int>();
        // An empty peg's top reads as 100, so capping at the highest top takes nothing away.
        for (int seed = 1; seed <= 40; seed++) seen.Add(DrawUnder("Values_helping_slow", 150, seed, [2, 0]).value);
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Order());
    }

    [Fact]
    public void The_helping_ramp_hands_over_to_the_full_draw_gradually()
    {
        // Half way along the slow ramp (m = 600) about half the rings may exceed the board's top of 3.
        int high = 0;
        // A capped draw stops at 3, so a value above 3 can only come from a full one, which makes
        // those countable.
        for (int seed = 1; seed <= 200; seed++)
            if (DrawUnder("Values_helping_slow", 600, seed, [2, 3]).value > 3) high++;
        // Full draws give 4 to 6 half the time: expect about 200 · 0.5 · 0.5 = 50.
        Assert.InRange(high, 30, 70);
    }

    /// <summary>
    /// A cohort name must match in full and in letter case; a part of one or a lower-case spelling
    /// counts as none.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Values_incremental")]
    [InlineData("values_incremental_small")]
    public void Without_a_value_cohort_the_move_count_is_left_alone(string? cohort)
    {
        for (int seed = 1; seed <= 10; seed++)
        {
            var (value, after) = DrawUnder(cohort!, 42, seed);
            Assert.InRange(value, 1, 6);
            // Moves are counted only for the value cohorts, so the stored number stays as it was.
            Assert.Equal(42, after);
        }
    }

    [Fact]
    public void Below_level_three_no_draw_is_spent_on_wildcards_or_bombs()
    {
        const int seed = 7;
        var game = TestGame.Start(seed: seed).Quiet();
        var reference = new SeededRandom(seed);
        // The second generator has the same seed and makes one draw per ring, with 7 as the
        // excluded upper bound: 2 rings at the start and 50 after. A single extra roll for a
        // wildcard or bomb would shift every later value, so comparing the lists shows that there
        // was none.
        int[] expected = Enumerable.Range(0, 2 + 50).Select(_ => reference.Range(1, 7)).ToArray();
        var dealt = new List<int> { game.Active.Value, game.Next.Value };
        for (int i = 0; i < 50; i++)
        {
            game.Queue.IssueNewTorus();
            Assert.False(game.Next.IsRainbow() || game.Next.IsBomb());
            dealt.Add(game.Next.Value);
        }
        Assert.Equal(expected, dealt);
    }

    // The odds are set on the new game's platform before its first rings are dealt.
    private static TestGame AtLevel(int level, int rainbowChance = SharedBoardState.DefaultRainbowChance, int bombChance = SharedBoardState.DefaultBombChance) =>
        TestGame.Start(h =>
        {
            TorusLine.rainbowChance = rainbowChance;
            TorusLine.bombChance = bombChance;
            // Exactly the progress at which the level starts.
            StoredValues.SetLong(SettingsKeys.Progress, LevelMgr.GetProgressRequired(level));
        }).Quiet();

    [Fact]
    public void From_level_three_wildcards_come_while_the_budget_lasts()
    {
        // At a chance of 100 the roll always succeeds, so the budget alone ends the run after
        // three wildcards. Each shows a 4 until a peg gives it another value.
        var game = AtLevel(3, rainbowChance: 100);
        Assert.Equal(3, game.Game.levelMgr.GetLevel());
        var kinds = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            game.Queue.IssueNewTorus();
            kinds.Add(game.Next.IsRainbow() ? "wild" + game.Next.Value : game.Next.IsBomb() ? "bomb" : "plain");
            Assert.Equal(TorusLine.EntryPoint, game.Next.Transform.LocalPosition);
        }
        Assert.Equal("wild4,wild4,wild4,plain,plain", string.Join(",", kinds));
    }

    [Fact]
    public void From_level_seven_bombs_come_while_their_budget_lasts()
    {
        // A wildcard chance of 0 keeps wildcards from taking the place of a bomb. With the bomb
        // roll certain, the budget of two is what stops them.
        var game = AtLevel(7, rainbowChance: 0, bombChance: 100);
        var bombs = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            game.Queue.IssueNewTorus();
            bombs.Add(game.Next.IsBomb());
            Assert.InRange(game.Next.Value, 1, 6);
        }
        Assert.Equal([true, true, false, false], bombs);
    }

    [Fact]
    public void Level_six_deals_wildcards_but_no_bombs()
    {
        // The bomb chance is 100, so only the level, one short of seven, can hold the bombs back.
        var game = AtLevel(6, rainbowChance: 0, bombChance: 100);
        for (int i = 0; i < 4; i++)
        {
            game.Queue.IssueNewTorus();
            Assert.False(game.Next.IsBomb());
        }
    }

    [Fact]
    public void A_new_ring_slides_in_while_the_next_one_moves_up()
    {
        var game = TestGame.Start().Quiet();
        var oldNext = game.Next;
        game.Queue.IssueNewTorus();
        // The same ring moves up, rather than a copy with its value, and it starts its slide from
        // the slot where it stood.
        Assert.Same(oldNext, game.Active);
        Assert.Equal(TorusLine.NextSlot, game.Active.Transform.LocalPosition);
        Assert.Equal(TorusLine.EntryPoint, game.Next.Transform.LocalPosition);

        game.Host.Step(6);
        // The slide covers 5 parts a second, so 6 frames give t = 0.5: the active ring is at −2.5
        // and the next one at −15. Both arrive together although their ways are 5 and 20 long.
        float t = 6 * 5f / 60f;
        Near(new Vector3(5 * t - 5, 0.5f, -19), game.Active.Transform.LocalPosition);
        Near(new Vector3(20 * t - 25, 0.5f, -19), game.Next.Transform.LocalPosition);

        game.Host.Step(6);
        // Twelve frames make t = 1; one more allows for rounding, so that the rings stand exactly
        // in their slots.
        game.Host.Step();
        Assert.Equal(TorusLine.ActiveSlot, game.Active.Transform.LocalPosition);
        Assert.Equal(TorusLine.NextSlot, game.Next.Transform.LocalPosition);
    }

    [Fact]
    public void A_dragged_ring_rises_over_the_finger_with_its_guide_and_falls_back_on_release()
    {
        // A ring height other than 1 shows which distances are counted in ring heights.
        var game = TestGame.Start(h => h.Store.SetFloat(SettingsKeys.CircleHeight, 0.5f)).Quiet();
        var queue = game.Queue;
        var ground = new Vector3(2f, 0f, -8f);
        queue.MoveActiveTorus(ground);
        Assert.True(TorusLine.torusIsLifted);
        // At the call the ring goes to the finger at half a ring height above the ground; the
        // climb begins with the next frame.
        Assert.Equal(ground + new Vector3(0f, 0.25f, 0f), game.Active.Transform.LocalPosition);
        Assert.True(queue.projection.ActiveSelf);
        Assert.Equal(game.Active.Value, queue.projectedTorus.Value);

        // S = 8 + 2: the ring climbs from 0.5 to 10.5 ring heights at 100 per second.
        game.Host.Step(3);
        // 3 frames at 100 a second are 5 ring heights, on top of the 0.5 at the start.
        Assert.Equal(5.5f * 0.5f, game.Active.Transform.LocalPosition.Y, 3);
        game.Host.Step(3);
        var p = game.Active.Transform.LocalPosition;
        Near(new Vector3(2f, 10.5f * 0.5f, -8f), p);
        var guide = queue.projection.Transform;
        // The guide stretches between ground and ring: 10 ring heights long, with its middle at 5.
        Near(new Vector3(2f, 5f * 0.5f, -8f), guide.LocalPosition);
        Near(new Vector3(game.Active.Transform.LocalScale.X, 0.5f * 10f, game.Active.Transform.LocalScale.Z), guide.LocalScale);

        queue.RollbackActiveTorus();
        Assert.False(TorusLine.torusIsLifted);
        Assert.False(queue.projection.ActiveSelf);
        // The ring is back in the active slot at once, without a slide.
        Assert.Equal(new Vector3(0f, 0.25f, -19f), game.Active.Transform.LocalPosition);
        // One more frame shows that the lift really has ended and does not raise the ring again.
        game.Host.Step();
        Assert.Equal(new Vector3(0f, 0.25f, -19f), game.Active.Transform.LocalPosition);
    }

    [Fact]
    public void A_tapped_peg_gets_the_ring_after_a_quarter_second_flight()
    {
        var game = TestGame.Start(h =>
        {
            h.Sdk.Cohort = Cohort.TapMoves;
            StoredValues.SetIntArray(SettingsKeys.TorusKey(3), [9]);
        }).Quiet();
        var peg = game.Pegs[3];
        var ring = game.Active;
        var next = game.Next;
        game.Queue.TapLandAt(peg);
        Assert.True(TorusLine.torusIsLifted);
        Assert.Same(peg, game.Row.highlightedPivot);
        // The tap marks the peg and the lifted state at once, but the ring itself does not move
        // until a frame runs.
        Assert.Equal(TorusLine.ActiveSlot, ring.Transform.LocalPosition);

        // A second tap during the flight is ignored.
        game.Queue.TapLandAt(game.Pegs[0]);

        game.Host.Step(3);
        // At 4 parts a second the flight takes 15 frames, and after 3 of them t = 0.2.
        float t = 3 * 4f / 60f;
        var start = TorusLine.ActiveSlot;
        var end = peg.Transform.LocalPosition + new Vector3(0, 0.5f, 0);
        // The hop is added to the straight line and reaches its full 12 at t = 0.2, this very
        // frame. The line ends at the foot of the peg, not at the free slot.
        Near(start + (end - start) * t + new Vector3(0, Math.Min(1, 5 * t) * 12, 0), ring.Transform.LocalPosition);

        game.Host.RunUntil(() => peg.toruses.Contains(ring), 20, "the landing");
        // One frame was run by the start; the flight adds 15, or 16 with rounding.
        Assert.InRange(game.Host.Scene.FrameCount, 1 + 15, 1 + 16);
        Assert.False(TorusLine.torusIsLifted);
        // Landing also deals a new ring, so the former next ring is now active.
        Assert.Same(next, game.Active);
        Assert.Equal(2, peg.Height);
        Assert.Empty(game.Pegs[0].toruses);
    }

    [Fact]
    public void A_tap_on_a_peg_that_cannot_take_the_ring_is_ignored()
    {
        var game = TestGame.Start(h =>
        {
            h.Sdk.Cohort = Cohort.TapMoves;
            h.Store.SetString(SettingsKeys.TorusPreSequence, "4");
            // Full, with a 2 on top, so the active 4 neither fits nor matches.
            StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [1, 2, 1, 2, 1, 2, 1, 2]);
        }).Quiet();
        game.Queue.TapLandAt(game.Pegs[0]);
        Assert.False(TorusLine.torusIsLifted);
        // Longer than a flight would last, so a late landing would be noticed too.
        game.Host.Step(20);
        Assert.Equal(8, game.Pegs[0].Height);
        Assert.Equal(TorusLine.ActiveSlot, game.Active.Transform.LocalPosition);
    }

    [Fact]
    public void A_wildcard_flying_to_a_tapped_peg_takes_its_top_value()
    {
        var game = TestGame.Start(h =>
        {
            // Both conditions are needed for a wildcard: a roll that cannot fail and the progress
            // of level 3.
            TorusLine.rainbowChance = 100;
            h.Sdk.Cohort = Cohort.TapMoves;
            StoredValues.SetLong(SettingsKeys.Progress, LevelMgr.GetProgressRequired(3));
            StoredValues.SetIntArray(SettingsKeys.TorusKey(1), [2, 6]);
        }).Quiet();
        game.Queue.IssueNewTorus();
        // The first call deals the wildcard as the next ring; the second moves it up to be active.
        game.Queue.IssueNewTorus();
        Assert.True(game.Active.IsRainbow());
        game.Queue.TapLandAt(game.Pegs[1]);
        // The wildcard takes the top value, 6, when it is tapped and not when it lands.
        Assert.Equal(6, game.Active.Value);
    }

    [Fact]
    public void A_watched_replace_swaps_both_rings_for_values_that_differ()
    {
        // A plain redraw would repeat the old value about one time in six, so a single seed could
        // pass by luck.
        for (int seed = 1; seed <= 30; seed++)
        {
            var game = TestGame.Start(seed: seed).Quiet();
            var (oldActive, oldNext) = (game.Active, game.Next);
            // With an outcome waiting in the queue the video ends inside HandleClick, so the
            // results can be checked without running a frame.
            game.Host.Sdk.RewardedVideoOutcomes.Enqueue(true);
            game.Queue.replaceRingsButton.HandleClick();

            Assert.Equal(1, game.Host.Sdk.TrackedEvents.Count(e => e == EventNames.RvReplaceRings));
            Assert.False(game.Queue.IsVideoActive);
            Assert.NotSame(oldActive, game.Active);
            // The old next ring must not simply have moved up; both rings are new.
            Assert.NotSame(oldNext, game.Active);
            Assert.NotEqual(oldActive.Value, game.Active.Value);
            Assert.NotEqual(oldNext.Value, game.Next.Value);
            // The two old values were listed as forbidden, and each draw used up its entry.
            Assert.Empty(game.Queue.BadNextSizes);

            game.Host.Step(13);
            Assert.Equal(TorusLine.ActiveSlot, game.Active.Transform.LocalPosition);
            Assert.Equal(TorusLine.NextSlot, game.Next.Transform.LocalPosition);
            game.Host.Step(4);
            // The old rings are out of play at once, but their nodes live on for some frames.
            Assert.True(oldActive.Node.IsDestroyed && oldNext.Node.IsDestroyed);
            // Every pass starts a game of its own, and Dispose runs only once, after the last.
            Platform.Uninstall();
        }
    }

    [Fact]
    public void The_replacement_rings_slide_in_together_from_the_far_end()
    {
        var game = TestGame.Start().Quiet();
        game.Host.Sdk.RewardedVideoOutcomes.Enqueue(true);
        game.Queue.replaceRingsButton.HandleClick();
        game.Host.Step(6);
        // At t = 0.5 the rings are at −10 and −15. Both travel 20, so they keep 5 apart, whereas
        // in an ordinary deal the active ring has only 5 to go.
        float t = 6 * 5f / 60f;
        Near(new Vector3(20 * t - 20, 0.5f, -19), game.Active.Transform.LocalPosition);
        Near(new Vector3(20 * t - 25, 0.5f, -19), game.Next.Transform.LocalPosition);
    }

    [Fact]
    public void Opening_values_ignore_the_no_repeat_list()
    {
        // The start deals 4 and 5, which leaves one more 4 in the sequence for the replacement.
        var game = TestGame.Start(h => h.Store.SetString(SettingsKeys.TorusPreSequence, "4,5,4")).Quiet();
        game.Host.Sdk.RewardedVideoOutcomes.Enqueue(true);
        game.Queue.replaceRingsButton.HandleClick();
        // The stored 4 is dealt although the old active ring was a 4 too, and it uses up no entry
        // of the list. The next ring is drawn at random and takes the first entry, so it cannot be
        // a 4.
        Assert.Equal(4, game.Active.Value);
        Assert.NotEqual(4, game.Next.Value);
        // The second entry, 5, waits for the next random draw.
        Assert.Equal([5], game.Queue.BadNextSizes);
    }

    [Fact]
    public void An_unwatched_replace_keeps_both_rings_and_the_offer_comes_back()
    {
        // Held videos stay open until CompleteRewardedVideo, which lets the test look at the state
        // in between.
        var game = TestGame.Start(h => h.Sdk.HoldRewardedVideos = true).Quiet();
        var (active, next) = (game.Active, game.Next);
        var button = game.Queue.replaceRingsButton;
        game.Host.Step();
        Assert.True(button.Node.ActiveSelf);

        button.HandleClick();
        Assert.True(game.Queue.IsVideoActive);
        // The button is shown or hidden when a frame runs, so each change of state here is
        // followed by a step.
        game.Host.Step();
        Assert.False(button.Node.ActiveSelf);

        // False stands for a video that was not watched to the end: no ring changes and no event
        // is sent.
        game.Host.Sdk.CompleteRewardedVideo(false);
        Assert.Same(active, game.Active);
        Assert.Same(next, game.Next);
        Assert.DoesNotContain(EventNames.RvReplaceRings, game.Host.Sdk.TrackedEvents);
        game.Host.Step();
        Assert.True(button.Node.ActiveSelf);

        // The offer depends on a video being available as well as on none being shown.
        game.Host.Sdk.RewardedVideoAvailable = false;
        game.Host.Step();
        Assert.False(button.Node.ActiveSelf);
    }

    [Fact]
    public void The_offer_cannot_be_pressed_while_the_ring_is_lifted()
    {
        var game = TestGame.Start().Quiet();
        var button = game.Queue.replaceRingsButton.GetComponent<UIButton>()!;
        game.Queue.MoveActiveTorus(Vector3.Zero);
        // The button stays visible but cannot be pressed, so a ring in the hand is not swapped
        // away. The state changes with the next frame.
        game.Host.Step();
        Assert.False(button.interactable);
        game.Queue.RollbackActiveTorus();
        game.Host.Step();
        Assert.True(button.interactable);
    }

    // The cohort can be overridden at any time (the tuning panel does): the queue follows at the next frame, both ways.
    [Fact]
    public void A_cohort_switched_mid_game_turns_the_tap_rule_on_and_off_at_the_next_frame()
    {
        var game = TestGame.Start().Quiet();
        var button = game.Queue.replaceRingsButton;
        game.Host.Step();
        Assert.True(button.Node.ActiveSelf);

        game.Host.Sdk.Cohort = Cohort.TapMoves;
        // Without a video the normal queue would hide the button. That it stays visible shows that
        // the queue no longer touches it.
        game.Host.Sdk.RewardedVideoAvailable = false;
        game.Host.Step();
        Assert.True(button.Node.ActiveSelf);   // left alone

        // Back under the normal rule, the missing video now hides the button.
        game.Host.Sdk.Cohort = "";
        game.Host.Step();
        Assert.False(button.Node.ActiveSelf);
    }

    [Fact]
    public void In_the_tap_cohort_the_queue_leaves_the_lift_and_the_offer_alone()
    {
        var game = TestGame.Start(h => h.Sdk.Cohort = Cohort.TapMoves).Quiet();
        var button = game.Queue.replaceRingsButton;
        // Hidden from the start here, although a video is available by default.
        Assert.False(button.Node.ActiveSelf);
        game.Queue.MoveActiveTorus(new Vector3(1, 0, -5));
        game.Host.Step(5);
        // Half a ring height, as placed by the call: under the normal rule five frames would have
        // raised the ring well above it.
        Assert.Equal(0.5f, game.Active.Transform.LocalPosition.Y);
        Assert.False(button.Node.ActiveSelf);
    }

    [Fact]
    public void A_landed_wildcard_is_replaced_by_a_plain_ring_and_a_star_burst_in_the_effects_cohort()
    {
        var game = TestGame.Start(h => h.Sdk.Cohort = Cohort.NewEffects).Quiet();
        var wild = game.Host.Scene.Instantiate(game.Queue.baseRainbowTorus, game.Queue.Node);
        wild.Node.SetActive(true);
        wild.Init(5);
        // A place that is no slot of the queue, so the check below can only pass if the position
        // was taken over.
        wild.Transform.LocalPosition = new Vector3(4, 2.5f, -10);
        var plain = game.Queue.ReplaceRainbowTorus(wild);
        Assert.False(plain.IsRainbow());
        Assert.Equal(5, plain.Value);
        Assert.Equal(wild.Transform.LocalPosition, plain.Transform.LocalPosition);
        // The old ring is gone before the call returns, so the two are never seen together.
        Assert.True(wild.Node.IsDestroyed);
        var burst = game.Host.Scene.FindAll<Pegs.SceneSetup.StarBurst>();
        Assert.Single(burst);
    }

    [Fact]
    public void Init_keeps_the_rings_it_already_has()
    {
        var game = TestGame.Start().Quiet();
        var (active, next) = (game.Active, game.Next);
        // The ring is lifted first, so that Init has a lifted state and a visible guide to clear
        // while it keeps both rings.
        game.Queue.MoveActiveTorus(Vector3.Zero);
        game.Queue.Init();
        Assert.Same(active, game.Active);
        Assert.Same(next, game.Next);
        Assert.False(TorusLine.torusIsLifted);
        Assert.False(game.Queue.projection.ActiveSelf);
    }

    /// <summary>
    /// Positions built up over several frames carry rounding errors, so a distance below a
    /// thousandth counts as equal. Places that are set outright are compared exactly instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}.");
}
