/*
 * Drives merges and towers on one peg through a whole TestGame and checks the stack, awards,
 * events and locks that remain. A test arranges a saved stack from bottom to top, usually drops
 * the active ring on it, steps frames until a condition holds, and reads the results. Play returns
 * with the merge settled, while Land leaves the merge to the test's own RunUntil. An award holds
 * the base score 2^v, the points after level and multiplier, and the new value v: two 3s make a 4,
 * so the base is 16.
 */
using Pegs.Core;
using Pegs.Storage;
using Pegs.Rules;

namespace Pegs.Tests.Flow;

/// <summary>
/// Tests in one xUnit collection run one after another, which the static state used here needs:
/// StoredValues and Pivot.totalActiveMerges are shared by the whole process.
/// </summary>
[Collection("Platform")]
public class MergeFlowTests
{
    private const int Peg = 2;

    /// <summary>
    /// Points are base × multiplier × level, but progress grows by the bare base of 16 in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 16)]      // level 1, multiplier 1
    [InlineData(3072, 2, 96)]   // level 3, multiplier 2: 2 × 16 × 3
    public void One_merge_scores_settles_and_asks_for_one_advert(long progress, long multiplier, long points)
    {
        var game = new TestGame(rings: "3", arrange: () =>
        {
            TestGame.Board(Peg, 3);
            StoredValues.SetLong(SettingsKeys.Progress, progress);
            StoredValues.SetLong(SettingsKeys.Multiplier, multiplier);
        });
        int adverts = game.Interstitials;
        var peg = game.Peg(Peg);

        game.Play(peg);

        Assert.Equal(["Merge_2_3"], game.MergeEvents);
        Assert.Equal([(16L, points, 4)], game.Awards);
        Assert.Equal(points, game.Level.GetScore());
        Assert.Equal(progress + 16, StoredValues.GetLong(SettingsKeys.Progress, 0));
        var survivor = Assert.Single(peg.toruses);
        Assert.Equal(4, survivor.Value);
        Assert.Equal(TestGame.Slot(peg, 0), survivor.Transform.LocalPosition);
        Assert.Equal(adverts + 1, game.Interstitials);
    }

    // A splash is s0 · (growth · progress + 1) across; two looks at one splash give its growth.
    [Theory]
    [InlineData(null, 1f)]
    [InlineData("Merge_anim_small", 0.5f)]
    [InlineData("Merge_anim_big", 1.5f)]
    [InlineData("Merge_anim_small Merge_anim_big", 1.5f)]
    public void A_merge_splash_grows_as_far_as_the_cohort_says(string? cohort, float growth)
    {
        var game = new TestGame(cohort: cohort, rings: "3", arrange: () => TestGame.Board(Peg, 3));
        game.Land(game.Peg(Peg));
        var splashes = new List<Pegs.UI.SplashAnimation>();
        game.Host.RunUntil(() =>
        {
            game.Host.Scene.FindAll(splashes);
            return splashes.Count > 0;
        }, 300, "a merge splash");
        var splash = splashes[0];
        (float fl1, float s1) = (splash.Progress, splash.Transform.LocalScale.X);
        game.Host.Step(4);
        (float fl2, float s2) = (splash.Progress, splash.Transform.LocalScale.X);

        // With s = s0 · (g · p + 1), the ratio r = s2 / s1 drops the unknown s0, and solving for g
        // gives (r − 1) / (p2 − r · p1). For g = 0.5, p1 = 0.2 and p2 = 0.4 the sizes are 1.1 and
        // 1.2 times s0, r is 1.0909, and 0.0909 / 0.1818 gives 0.5 back.
        float ratio = s2 / s1;
        Assert.True(fl2 > fl1);
        Assert.Equal(growth, (ratio - 1f) / (fl2 - ratio * fl1), 3);
    }

    [Fact]
    public void Merges_chain_down_the_stack_with_one_advert_at_the_end()
    {
        // The dropped 3 makes a 4 with the top 3, which then meets the 4 beneath and makes a 5, so
        // the bases are 16 and 32 and one ring is left.
        var game = new TestGame(rings: "3", arrange: () => TestGame.Board(Peg, 4, 3));
        int adverts = game.Interstitials;
        var peg = game.Peg(Peg);
        game.Land(peg);

        // The lock is held across the whole chain: it never drops to 0 between the two merges.
        bool lockOpenedMidChain = false;
        // RunUntil evaluates its condition again as the frames go by, so the same lambda can watch
        // the lock; a check after the chain would see only the final state.
        game.Host.RunUntil(() =>
        {
            if (game.MergeEvents.Count == 1 && game.Level.Transitions == 0) lockOpenedMidChain = true;
            return game.Idle && game.MergeEvents.Count == 2;
        }, 900);

        Assert.False(lockOpenedMidChain);
        Assert.Equal(["Merge_2_3", "Merge_2_4"], game.MergeEvents);
        Assert.Equal([(16L, 16L, 4), (32L, 32L, 5)], game.Awards);
        var ring = Assert.Single(peg.toruses);
        Assert.Equal(5, ring.Value);
        Assert.Equal(TestGame.Slot(peg, 0), ring.Transform.LocalPosition);
        Assert.Equal(adverts + 1, game.Interstitials);
        Assert.Equal(0, game.Level.Transitions);
    }

    [Fact]
    public void While_a_merge_runs_the_peg_refuses_every_ring_and_still_counts_both()
    {
        // The 5 becomes the active ring once the 3 has landed, so the refusal is tested with the
        // next ring in turn. Height stays 2 while the pair is still merging.
        var game = new TestGame(rings: "3,5", arrange: () => TestGame.Board(Peg, 3));
        var peg = game.Peg(Peg);
        game.Land(peg);
        game.Host.RunUntil(() => peg._activeMerges > 0, 60);
        Assert.Equal(2, peg.Height);
        Assert.False(peg.CanLandTorus(game.Active));
        Assert.False(game.Game.pivotsMgr.IsComplete(game.Active));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("New_Effects")]
    public void Top_value_tower_steps_the_multiplier_clears_the_peg_and_scores_every_ring_below(string? cohort)
    {
        // The two 10s make an 11, the top value, whose tower then clears the peg. The 5 and the 2
        // score as if raised by one, 2^6 and 2^3, and their points are doubled by level 2, reached
        // with the 2048 of the merge, while the multiplier is still 1.
        var game = new TestGame(cohort, rings: "10", arrange: () => TestGame.Board(Peg, 2, 5, 10));
        var peg = game.Peg(Peg);
        game.Land(peg);
        game.Host.RunUntil(() => game.Scores.Count == 3 && game.Idle, 900);

        Assert.Equal(["Merge_2_10"], game.MergeEvents);
        // The merge scores at multiplier 1: the step waits for the lock the tower holds.
        Assert.Equal([(2048L, 2048L, 11), (64L, 128L, 6), (8L, 16L, 3)], game.Awards);
        Assert.Empty(peg.toruses);
        Assert.DoesNotContain(EventNames.MultiplierInc, game.Events);
        if (cohort == null) Assert.True(game.Scores[1].frame < game.Scores[2].frame, "the falling ring crushes the 5 before the 2");
        else Assert.Equal(game.Scores[1].frame, game.Scores[2].frame);

        // Progress crossed into level 2 as well: the multiplier step, asked for first, runs first.
        game.Host.RunUntil(() => game.Level.OpenLevelUpPanel != null, 300);
        int step = game.Events.IndexOf(EventNames.MultiplierInc);
        // IndexOf gives −1 for a missing event, so step is checked against 0 first; a missing
        // LevelComplete fails the comparison by itself.
        Assert.True(step >= 0 && step < game.Events.IndexOf(EventNames.LevelComplete));
        Assert.Equal(2, game.Level.Multiplier);
        Assert.Equal(2, StoredValues.GetLong(SettingsKeys.Multiplier, 1));
        game.Level.AcceptPopup();
        game.Host.Step();
        Assert.Equal(0, game.Level.Transitions);
    }

    // A tower's fall leaves a splash every frame; the next tower shows the same ones again, each
    // from the start of its life, instead of making new ones.
    [Fact]
    public void A_second_tower_trail_shows_the_splashes_of_the_first_again()
    {
        var game = new TestGame(rings: "10 10");
        var peg = game.Peg(Peg);
        // Plays one tower from a lone 10 and returns each distinct splash seen. Waiting until none
        // is shown lets the splashes end their lives before the next trail starts; the seen.Count
        // test keeps the wait from ending before the first one appears.
        List<Pegs.UI.SplashAnimation> Trail()
        {
            var seen = new List<Pegs.UI.SplashAnimation>();
            var shown = new List<Pegs.UI.SplashAnimation>();
            peg.SetToruses([10]);
            game.Land(peg);
            game.Host.RunUntil(() =>
            {
                game.Host.Scene.FindAll(shown);
                foreach (var splash in shown)
                    if (!seen.Contains(splash))
                    {
                        Assert.True(splash.Progress < 0.2f, "a splash shown again starts its life over");
                        seen.Add(splash);
                    }
                return game.Idle && seen.Count > 0 && shown.Count == 0;
            }, 900, "the tower and its trail");
            if (game.Level.OpenLevelUpPanel != null) game.Level.AcceptPopup();
            game.Host.Step();
            return seen;
        }

        var first = Trail();
        var second = Trail();

        // Assert.All passes on an empty list, so the count is checked first.
        Assert.True(second.Count > 10, $"the trail showed {second.Count} splashes");
        Assert.All(second, splash => Assert.Contains(splash, first));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("New_Effects")]
    public void Bomb_on_top_is_swapped_to_survive_and_completes_a_bomb_tower(string? cohort)
    {
        // A restored bomb 5 on a plain 5 merges on the next frame, without a landing.
        var game = new TestGame(cohort, arrange: () => TestGame.Board(Peg, 7, 5, 1005), firstFrame: false);
        var peg = game.Peg(Peg);
        // The two 5s make a bomb 6 worth 64. Its tower then clears the 7 for 2^8 = 256, but unlike
        // a tower of the top value it leaves the multiplier at 1.
        game.Host.RunUntil(() => peg.Height == 2, 120);

        var survivor = peg.toruses[1];
        Assert.True(survivor.IsBomb());
        Assert.Equal(6, survivor.Value);
        Assert.Equal([(64L, 64L, 6)], game.Awards);
        Assert.NotNull(game.Level.uiMgr!.Children.FirstOrDefault(n => n.Name == "Great"));

        game.RunUntilIdle();
        Assert.Equal(["Merge_2_5"], game.MergeEvents);
        Assert.Equal([(64L, 64L, 6), (256L, 256L, 8)], game.Awards);
        Assert.Empty(peg.toruses);
        Assert.Equal(1, game.Level.Multiplier);
        Assert.Equal(0, game.Level.Transitions);
    }

    [Theory]
    [InlineData(null, new[] { 3, 3 }, 3)]               // a merge
    [InlineData(null, new[] { 2, 10, 10 }, 100)]         // a falling tower
    [InlineData("New_Effects", new[] { 2, 10, 10 }, 100)]
    [InlineData("New_Effects", new[] { 7, 5, 1005 }, 100)] // the bomb hangs over the peg by then
    public void A_new_game_started_while_a_routine_runs_leaves_the_new_board_alone(string? cohort, int[] stack, int frames)
    {
        // A restart and a quick tap on the finish button start the next game while the old
        // board's merge or tower is still under way.
        var game = new TestGame(cohort, arrange: () => TestGame.Board(Peg, stack), firstFrame: false);
        var peg = game.Peg(Peg);
        game.Host.Step(frames);
        // Shows that the chosen frame count does fall inside a running routine; without that the
        // restart would prove nothing.
        Assert.True(peg.IsBusy());

        game.Game.Restart();
        TestGame.Board(Peg, 4);
        game.System.InitGame(false);
        // A top-value tower takes about 132 frames after its merge, so 400 frames give an
        // abandoned routine ample time to touch the new board if it still could.
        game.Host.Step(400);
        // The old board's top-value merge still steps the multiplier and may open a level-up: both
        // need the lock the abandoned routine gave back.
        if (game.Level.OpenLevelUpPanel != null) game.Level.AcceptPopup();
        game.Host.Step(5);

        Assert.Equal([4], peg.GetToruses());
        Assert.False(peg.IsBusy());
        Assert.Equal(0, Pivot.totalActiveMerges);
        Assert.Equal(0, game.Level.Transitions);
        Assert.DoesNotContain(peg.Node.Children, n => n.Name == "AnimBomb" && !n.IsDestroyed);
        Assert.True(peg.CanLandTorus(game.Active));
    }

    [Fact]
    public void Two_restored_top_value_rings_stay_and_the_pair_above_them_still_merges()
    {
        // A save taken while an 11 stood on a restored 11 (its tower under way) comes back so.
        var game = new TestGame(arrange: () => TestGame.Board(Peg, 11, 11, 3, 3));
        game.RunUntilIdle();
        Assert.Equal([11, 11, 4], game.Peg(Peg).GetToruses());
        Assert.Equal(["Merge_2_3"], game.MergeEvents);
    }

    [Fact]
    public void Bomb_tower_effect_hangs_over_the_peg_under_new_effects()
    {
        var game = new TestGame("New_Effects", arrange: () => TestGame.Board(Peg, 5, 1005), firstFrame: false);
        var peg = game.Peg(Peg);
        game.Host.RunUntil(() => peg.Node.Children.Any(n => n.Name == "AnimBomb"), 300);
        var effect = peg.Node.Children.First(n => n.Name == "AnimBomb");
        Assert.Equal(Pivot.BombEffectHeight, effect.Transform.Position.Y, 3);
        game.RunUntilIdle();
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void The_top_value_ring_rises_wobbles_and_falls_on_time()
    {
        var game = new TestGame(rings: "10", arrange: () => TestGame.Board(Peg, 2, 5, 10));
        var peg = game.Peg(Peg);
        game.Land(peg);
        game.Host.RunUntil(() => game.MergeEvents.Count == 1, 300);
        long merged = game.Host.Scene.FrameCount;
        var survivor = peg.toruses[2];
        Assert.Equal(11, survivor.Value);
        float highest = 0f;
        game.Host.RunUntil(() =>
        {
            // The ring can be destroyed in the frame that empties the peg, so its position is read
            // only while the node lives.
            if (!survivor.Node.IsDestroyed) highest = MathF.Max(highest, survivor.Transform.LocalPosition.Y);
            return peg.toruses.Count == 0;
        }, 600);
        // The five phases add up to 2.208 s, or about 132.5 frames at 60 a second; the range
        // allows some five frames either way.
        long empty = game.Host.Scene.FrameCount;
        // Settle 1/8 s, rise 1/2 s, wobble 1 s (one ring height higher), fall 1/3 s, rest 1/4 s.
        Assert.InRange(empty - merged, 127, 137);
        // The peak is the stack limit plus the rise above it plus the one ring added by the
        // wobble, all times the height of a ring.
        Assert.Equal((Pivot.GetTorusesLimitCnt() + Pivot.TowerRiseAboveLimit + 1) * TestGame.H, highest, 1);
    }
}
