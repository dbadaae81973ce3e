/*
 * Tests the row of pegs (PivotsMgr) as a whole: the layout chosen by the stored count, the highest
 * top, the check for a blocked board, aiming and landing, and saving, cleaning and reviving all
 * pegs. Each test fills the store, starts a game that builds the row from it, and then calls the
 * row. The aim comes before a landing, since LandActiveTorus takes its peg from highlightedPivot.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.SceneSetup;
using Pegs.Rules;

namespace Pegs.Tests.Core;

[Collection("Platform")]
public sealed class PivotsMgrTests : IDisposable
{
    /// <summary>
    /// The installed platform and its store are shared statically, so they are removed after each
    /// test case.
    /// </summary>
    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// Each array lists x and z in turn, peg by peg, so its length is twice the number of pegs. A
    /// count outside 1 to 4 gives an empty row and no error.
    /// </summary>
    public static TheoryData<int, float[]> Layouts => new()
    {
        { 1, [0, -10] },
        { 2, [-4, -10, 4, -10] },
        { 3, [-4, -10, 4, -10, 0, 0] },
        { 4, [-6, 0, 6, 0, -4, -10, 4, -10] },
        { 0, [] },
        { 5, [] },
        { -1, [] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_stored_count_picks_the_layout(int count, float[] xz)
    {
        var game = TestGame.Start(h => h.Store.SetInt(SettingsKeys.PivotCount, count));
        var pegs = game.Pegs;
        Assert.Equal(xz.Length / 2, pegs.Count);
        for (int i = 0; i < pegs.Count; i++)
        {
            Assert.Equal(i, pegs[i].id);
            Assert.Equal(new Vector3(xz[2 * i], 0f, xz[2 * i + 1]), pegs[i].Transform.LocalPosition);
            Assert.Equal(8, pegs[i].h);
            Assert.True(pegs[i].Node.ActiveSelf);
            // Only the two pegs at z = 0 in the four-peg layout get a larger touch target.
            bool enlarged = count == 4 && i < 2;
            Assert.Equal(enlarged ? new Vector3(1.4f, 1.4f, 0f) : Vector3.One, pegs[i].landPlace.Transform.LocalScale);
        }
        // With no peg to take a ring the board counts as blocked at once, and the highest top is
        // 0, not the 100 of an empty peg.
        if (pegs.Count == 0)
        {
            Assert.True(game.Row.IsComplete(game.Active));
            Assert.Equal(0, game.Row.GetMaxValue());
        }
    }

    [Fact]
    public void The_tutorial_row_has_one_peg_whatever_the_count()
    {
        var game = TestGame.Start(h =>
        {
            h.Sdk.Cohort = Cohort.Tutorial;
            h.Store.SetInt(SettingsKeys.StackMaxSize, 6);
        });
        Assert.True(game.Game.isTutorial);
        var peg = Assert.Single(game.Pegs);
        Assert.Equal(0, peg.id);
        Assert.Equal(new Vector3(0, 0, -10), peg.Transform.LocalPosition);
        // The stack limit still comes from the store; the tutorial fixes only the layout.
        Assert.Equal(6, peg.h);
    }

    [Theory]
    [InlineData(new[] { 3, 9, 2, 5 }, 9)]
    [InlineData(new[] { 3, 9, 2, 0 }, 100)]
    public void The_highest_top_counts_an_empty_peg_as_room(int[] tops, int expected)
    {
        var game = TestGame.Start(h =>
        {
            // A 0 in the case stands for an empty peg, whose top reads as 100 and so beats the 9.
            // The 1 under each top must not affect the result.
            for (int i = 0; i < 4; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), tops[i] == 0 ? [] : [1, tops[i]]);
        }).Quiet();
        Assert.Equal(expected, game.Row.GetMaxValue());
    }

    /// <summary>
    /// Builds a board with no move left: four pegs of eight rings, the default limit, with no equal
    /// neighbours that could merge. The tops are 3, 5, 7 and 9, and the active ring is a 4.
    /// </summary>
    private static TestGame Blocked() => TestGame.Start(h =>
    {
        int[] tops = [3, 5, 7, 9];
        for (int i = 0; i < 4; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), [1, 2, 1, 2, 1, 2, 1, tops[i]]);
        h.Store.SetString(SettingsKeys.TorusPreSequence, "4");
    }).Quiet();

    [Fact]
    public void Full_pegs_with_no_matching_top_block_the_board_though_the_discard_peg_has_room()
    {
        var game = Blocked();
        Assert.Equal(4, game.Active.Value);
        // The discard peg would take the ring, yet it does not count as a way out.
        Assert.True(game.Game.discardPivot.CanLandTorus(game.Active));
        Assert.True(game.Row.IsComplete(game.Active));
        // A 7 matches the third peg's top, so one possible landing is enough to keep the board
        // open.
        Assert.False(game.Row.IsComplete(game.Ring(7)));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void A_busy_peg_keeps_the_game_going(int peg, bool landing)
    {
        // A merge or landing may still change the peg's top or free room, so the verdict has to
        // wait. The counter is raised by hand on one peg of a board that is otherwise blocked.
        var game = Blocked();
        if (landing) game.Pegs[peg]._torusActiveMoves = 1;
        else game.Pegs[peg]._activeMerges = 1;
        Assert.False(game.Row.IsComplete(game.Active));
    }

    /// <summary>
    /// The move event holds the ring's value and the peg's index. A bomb or wildcard sends its own
    /// event first, and the bomb 1004 is then reported as a plain 4.
    /// </summary>
    [Theory]
    [InlineData(6, 2, "Move_6_2")]
    [InlineData(1004, 2, "Move_Bomb,Move_4_2")]
    [InlineData(5, 0, "Move_Rainbow,Move_5_0")]
    public void A_landing_reports_the_move(int ring, int pegIndex, string events)
    {
        var game = TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [5])).Quiet();
        var peg = game.Pegs[pegIndex];
        Torus active;
        if (events.StartsWith("Move_Rainbow"))
        {
            active = game.Host.Scene.Instantiate(game.Queue.baseRainbowTorus, game.Queue.Node);
            active.Node.SetActive(true);
            // The wildcard takes the value of the peg's top, 5, which is the value its move event
            // reports.
            active.Init(peg.GetSizeForRainbow());
        }
        else active = game.Ring(ring);
        // Starting the game may have sent events of its own.
        game.Host.Sdk.TrackedEvents.Clear();

        game.Row.HighlightPivot(peg);
        game.Row.LandActiveTorus(active);

        Assert.Equal(events, string.Join(",", game.Host.Sdk.TrackedEvents));
        Assert.Contains(active, peg.toruses);
        // The landing ends the aim: the row forgets the peg and hides the ghost ring.
        Assert.Null(game.Row.highlightedPivot);
        Assert.False(game.Row.projectedTorus.Node.ActiveSelf);
    }

    [Fact]
    public void The_ghost_ring_sits_in_the_slot_above_the_aimed_at_peg()
    {
        var game = TestGame.Start(h =>
        {
            h.Store.SetFloat(SettingsKeys.CircleHeight, 0.5f);
            StoredValues.SetIntArray(SettingsKeys.TorusKey(1), [1, 2, 1, 2, 1, 2, 1, 2]);
        }).Quiet();
        var ghost = game.Row.projectedTorus;
        Assert.False(ghost.Node.ActiveSelf);

        game.Row.HighlightPivot(game.Pegs[1]);
        Assert.Same(game.Pegs[1], game.Row.highlightedPivot);
        Assert.True(ghost.Node.ActiveSelf);
        // Peg 1 holds 8 rings, so the free slot's centre is 8.5 ring heights up, at 4.25 for a
        // ring height of 0.5.
        Assert.Equal(new Vector3(6f, 8.5f * 0.5f, 0f), ghost.Transform.LocalPosition);

        game.Row.HighlightPivot(null);
        Assert.Null(game.Row.highlightedPivot);
        Assert.False(ghost.Node.ActiveSelf);
    }

    [Fact]
    public void Saving_writes_every_peg_and_cleaning_leaves_empty_arrays()
    {
        var game = TestGame.Start(h =>
        {
            StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [4]);
            StoredValues.SetIntArray(SettingsKeys.TorusKey(4), [9, 9]);
        }).Quiet();
        // This changes only the peg in play; the store learns of it when FetchData writes the row.
        game.Pegs[2].SetToruses([1007]);
        // Longer than any stack in play (a limit lowered on the tuning panel leaves tall stacks).
        var tall = Enumerable.Range(0, 20).Select(i => i % 2 + 1).ToArray();
        game.Pegs[1].SetToruses(tall);
        game.Row.FetchData();
        Assert.Equal([4], StoredValues.GetIntArray("Torus_n0", 0, 0));
        Assert.Equal(tall, StoredValues.GetIntArray("Torus_n1", 0, 0));
        Assert.Equal([1007], StoredValues.GetIntArray("Torus_n2", 0, 0));
        // An empty peg is written as an empty array and not left without an entry.
        Assert.Equal("AQ==", game.Host.Store.GetString("Torus_n3", ""));

        game.Row.CleanData();
        for (int i = 0; i < 4; i++) Assert.Equal("AQ==", game.Host.Store.GetString(SettingsKeys.TorusKey(i), ""));
        // A peg beyond the row keeps its array.
        Assert.Equal([9, 9], StoredValues.GetIntArray("Torus_n4", 0, 0));

        // Init reads the stacks back from the store, so the rings in play give way to the cleaned
        // arrays.
        game.Row.Init();
        Assert.All(game.Pegs, p => Assert.Empty(p.toruses));
    }

    [Fact]
    public void Init_resets_the_shared_merge_count_and_the_aim()
    {
        var game = TestGame.Start().Quiet();
        // The count is static and shared by the pegs. A value left over from an earlier game would
        // make merges seem to be running for ever.
        Pivot.totalActiveMerges = 3;
        game.Row.HighlightPivot(game.Pegs[0]);
        game.Row.Init();
        Assert.Equal(0, Pivot.totalActiveMerges);
        Assert.Null(game.Row.highlightedPivot);
        Assert.False(game.Row.projectedTorus.Node.ActiveSelf);
    }

    [Fact]
    public void Revive_trims_every_peg_and_the_land_images_come_in_row_order()
    {
        var game = TestGame.Start(h =>
        {
            for (int i = 0; i < 4; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), [1, 2, 1, 2, 1, 2, 1]);
        }).Quiet();
        game.Row.Revive();
        // Seven rings at the default limit of 8 come down to 8 − 3 = 5.
        Assert.All(game.Pegs, p => Assert.Equal(5, p.Height));
        Assert.Equal(game.Pegs.Select(p => p.landImage), game.Row.GetPivotsLandImages());
    }
}
