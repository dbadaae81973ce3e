/*
 * Tests one peg (Pivot) through its life: which rings it accepts, how a landing moves and counts,
 * how its stack is saved and restored, and how it is trimmed or emptied. Board writes the stacks
 * to the store and starts a game, which reads them back; the tests then call the peg directly and
 * step frames at 60 a second. A peg is busy while _torusActiveMoves or _activeMerges is above
 * zero, and much here checks that both return to zero, even when a landing or merge is cut short.
 * In ring numbers, 1000 added to a value marks a bomb.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.Core;

[Collection("Platform")]
public sealed class PivotTests : IDisposable
{
    /// <summary>
    /// The platform is installed statically, so each test has to take it down or the next one would
    /// inherit its store. xUnit calls this after every test case.
    /// </summary>
    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// The n-th array becomes the n-th peg's stack, bottom ring first. It must be in the store
    /// before the game starts, since that is when the pegs read it.
    /// </summary>
    private static TestGame Board(params int[][] pegs) => TestGame.Start(h =>
    {
        for (int i = 0; i < pegs.Length; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), pegs[i]);
    }).Quiet();

    [Fact]
    public void An_empty_peg()
    {
        var peg = Board().Pegs[0];
        Assert.Equal(0, peg.Height);
        // With no ring to report, the top reads as 100, higher than a ring can be, and a wildcard
        // would become a 7.
        Assert.Equal(100, peg.GetLastValue());
        Assert.Equal(7, peg.GetSizeForRainbow());
        Assert.Empty(peg.GetToruses());
        Assert.True(peg.CanLandTorus(TestGame.Start().Ring(9)));
    }

    /// <summary>
    /// Eight rings fill a peg at the default limit, so only a match with the top ring 5 gets in.
    /// 1005 is a bomb of value 5 and matches by that value. The wildcard carries a 4 here, so it
    /// lands for being a wildcard and not for its number.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    [InlineData(1005, true)]
    [InlineData(0, true)] // a wildcard
    public void A_full_peg_takes_only_a_ring_that_matches_its_top(int ring, bool lands)
    {
        var game = Board([1, 2, 3, 4, 1, 2, 3, 5]);
        var peg = game.Pegs[0];
        var active = ring == 0 ? Wildcard(game) : game.Ring(ring);
        Assert.Equal(lands, peg.CanLandTorus(active));
        Assert.Equal(5, peg.GetLastValue());
        Assert.Equal(5, peg.GetSizeForRainbow());
        if (!lands) return;
        peg.LandActiveTorus(active);
        // A matching ring may go one over the limit, which is why a stack can hold limit + 1
        // rings.
        Assert.Equal(9, peg.Height);
        Assert.Equal(9, peg.GetToruses().Length);
    }

    [Fact]
    public void The_limit_is_read_at_every_call()
    {
        var game = Board([1, 2, 3]);
        var peg = game.Pegs[0];
        Assert.True(peg.CanLandTorus(game.Ring(6)));
        // The limit is changed in the store only; the peg is not set up again.
        game.Host.Store.SetInt(SettingsKeys.StackMaxSize, 3);
        Assert.False(peg.CanLandTorus(game.Ring(6)));
        // At the new limit of three the peg counts as full, and the 3 still lands because it
        // matches the top.
        Assert.True(peg.CanLandTorus(game.Ring(3)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_busy_peg_refuses_every_ring_and_is_not_scanned(bool landing)
    {
        var game = Board([2, 3]);
        var peg = game.Pegs[0];
        // Either counter alone must be enough, so the cases raise one each by hand, with no
        // routine behind it that would lower it again.
        if (landing) peg._torusActiveMoves = 1;
        else peg._activeMerges = 1;
        Assert.True(peg.IsBusy());
        Assert.False(peg.CanLandTorus(game.Ring(1)));
        Assert.False(peg.CanLandTorus(Wildcard(game)));

        // An equal pair on a busy peg waits.
        peg.SetToruses([3]);
        // SetToruses puts its ring on top of the two already there. On an idle peg the pair 3, 3
        // would start to merge within these frames.
        game.Host.Step(3);
        Assert.Equal([2, 3, 3], TestGame.Values(peg));
    }

    [Fact]
    public void A_landing_reaches_the_axis_at_once_and_its_slot_in_a_third_of_a_second()
    {
        var game = Board([1, 2, 3]);
        var peg = game.Pegs[0];
        var ring = game.Ring(6);
        var start = new Vector3(3f, 11f, -15f);
        ring.Transform.LocalPosition = start;

        peg.LandActiveTorus(ring);
        // The ring joins the stack at the call, before it has moved, so height and busy state are
        // right for a query in the same frame.
        Assert.Equal(4, peg.Height);
        Assert.True(peg.IsBusy());
        Assert.Equal(start, ring.Transform.LocalPosition);
        // Slots count from 0, so the fourth ring goes to slot 3, whose centre is at 3.5.
        var end = TestGame.Slot(peg, 3);

        // t = 3 / 60 · 3 = 0.15: over the axis (reached at t = 0.1), 15 % of the way down.
        game.Host.Step(3);
        var p = ring.Transform.LocalPosition;
        Assert.Equal(end.X, p.X, 4);
        Assert.Equal(end.Z, p.Z, 4);
        Assert.Equal(start.Y + (end.Y - start.Y) * 0.15f, p.Y, 3);
        Assert.True(peg.IsBusy());

        int frames = game.Host.RunUntil(() => !peg.IsBusy(), 30, "the landing to end");
        // A third of a second is 20 frames; the 21st allows for rounding in the summed frame
        // times.
        Assert.InRange(3 + frames, 20, 21);
        Assert.Equal(end, ring.Transform.LocalPosition);
        Assert.Equal(3.5f, end.Y);
        Assert.Contains(game.Host.Haptics.Played, k => k == HapticKind.Medium);
    }

    [Fact]
    public void A_landed_wildcard_becomes_a_plain_ring_and_the_peg_stays_busy_a_little_longer()
    {
        var game = Board([2, 4]);
        var peg = game.Pegs[0];
        var wild = Wildcard(game);
        // The wildcard takes the peg's top value, 4, before it lands, as the plain ring that
        // replaces it keeps that value.
        wild.Init(peg.GetSizeForRainbow());
        wild.Transform.LocalPosition = new Vector3(0f, 10.5f, -19f);
        peg.LandActiveTorus(wild);

        // The swap is noticed by either sign, the wildcard's node destroyed or the wildcard gone
        // from the stack.
        int landing = game.Host.RunUntil(() => wild.Node.IsDestroyed || !peg.toruses.Contains(wild), 30, "the swap");
        Assert.InRange(landing, 20, 21);
        var plain = peg.toruses[^1];
        Assert.False(plain.IsRainbow());
        Assert.Equal(4, plain.Value);
        Assert.Equal(TestGame.Slot(peg, 2), plain.Transform.LocalPosition);
        Assert.Equal(3, peg.Height);

        // Still busy for 0.3 s, so the pair 4, 4 is not merged yet.
        game.Host.Step(17);
        // 17 frames are 0.283 s and the 19 reached below are 0.317 s, one on each side of the 0.3
        // s.
        Assert.True(peg.IsBusy());
        Assert.Equal([2, 4, 4], TestGame.Values(peg));
        game.Host.Step(2);
        Assert.Equal(1, peg._activeMerges);
    }

    [Fact]
    public void A_stack_survives_the_store_as_it_was()
    {
        var game = Board([2, 3, 1005]);
        var peg = game.Pegs[0];
        // The bomb's value reads as 5; its 1000 comes back only in GetToruses, the form that is
        // saved.
        Assert.Equal([2, 3, 5], TestGame.Values(peg));
        Assert.Equal([false, false, true], peg.toruses.Select(t => t.IsBomb()).ToArray());
        for (int i = 0; i < 3; i++) Assert.Equal(TestGame.Slot(peg, i), peg.toruses[i].Transform.LocalPosition);
        Assert.Equal([2, 3, 1005], peg.GetToruses());

        game.Row.FetchData();
        Assert.Equal([2, 3, 1005], StoredValues.GetIntArray(SettingsKeys.TorusKey(0), 0, 0));
        // The exact text is compared because a changed format could still pass a round trip while
        // no longer reading older saves.
        Assert.Equal("AQIAAAADAAAA7QMAAA==", game.Host.Store.GetString(SettingsKeys.TorusKey(0), ""));
    }

    [Fact]
    public void Saved_values_no_ring_has_are_left_out_with_one_error()
    {
        // Only 4, 5 and 1011 name a ring. 12 and 1012 are one past the highest value, 11, and 1000
        // would be a bomb of value 0.
        var game = Board([], [0, 4, -3, 12, 999, 1000, 5, 1012, 1011, int.MinValue]);
        var peg = game.Pegs[1];
        Assert.Equal([4, 5, 11], TestGame.Values(peg));
        Assert.Equal([4, 5, 1011], peg.GetToruses());
        // The rings kept close up: 4, 5 and 11 stand in slots 0 to 2, not at their places in the
        // saved array.
        for (int i = 0; i < 3; i++) Assert.Equal(TestGame.Slot(peg, i), peg.toruses[i].Transform.LocalPosition);
        // Seven values are dropped, yet the peg writes a single message that names its key.
        var error = Assert.Single(game.Host.Log.Messages);
        Assert.Contains("Torus_n1", error);
        Assert.Empty(game.Pegs[0].toruses);
    }

    [Theory]
    [InlineData(10_000, 11, true)]
    [InlineData(12, 11, true)]
    [InlineData(11, 11, false)]
    public void A_saved_stack_longer_than_any_peg_holds_keeps_its_bottom_rings(int saved, int kept, bool logged)
    {
        // Alternating values, so nothing merges: a full peg of the largest limit plus one matching ring is the most.
        int[] rings = Enumerable.Range(0, saved).Select(i => 1 + i % 2).ToArray();
        var game = TestGame.Start(h =>
        {
            StoredValues.SetIntArray(SettingsKeys.TorusKey(2), rings);
            StoredValues.SetIntArray(SettingsKeys.TorusDiscard, rings);
            // A clear time an hour ahead keeps the discard stack from being due for clearing
            // before it is compared.
            StoredValues.SetLong(SettingsKeys.DiscardNextClearTime, h.Clock.NowTicks + TimeSpan.TicksPerHour);
        }).Quiet();

        Assert.Equal(rings[..kept], game.Pegs[2].GetToruses());
        Assert.Equal(rings[..kept], game.Game.discardPivot.GetToruses());
        // One message for the peg and one for the discard peg, which goes through the same limit.
        Assert.Equal(logged ? 2 : 0, game.Host.Log.Messages.Count);
        Assert.All(game.Host.Log.Messages, m => Assert.Contains("more than a peg can hold", m));
        if (logged) Assert.Contains(game.Host.Log.Messages, m => m.StartsWith("Torus_n2 holds " + saved, StringComparison.Ordinal));
    }

    [Fact]
    public void A_restored_pair_merges_on_the_next_frame_without_a_landing()
    {
        // The start leaves out its first frame, so the Step below is the first chance for the pair
        // to be scanned.
        var game = TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [3, 3]), firstFrame: false).Quiet();
        game.Host.Step();
        Assert.Equal(1, game.Pegs[0]._activeMerges);
    }

    /// <summary>
    /// What stays is limit − 3, and never less than 0: limit 8 keeps 5, limits 3 and 2 keep none. A
    /// stack already shorter, such as 4 rings at limit 8, is left alone.
    /// </summary>
    [Theory]
    [InlineData(8, 7, 5)]
    [InlineData(8, 4, 4)]
    [InlineData(8, 9, 5)]
    [InlineData(3, 2, 0)]
    [InlineData(2, 2, 0)]
    public void Revive_trims_the_stack_to_three_below_the_limit(int limit, int rings, int left)
    {
        var values = Enumerable.Range(0, rings).Select(i => i % 2 + 1).ToArray();
        var game = TestGame.Start(h =>
        {
            h.Store.SetInt(SettingsKeys.StackMaxSize, limit);
            StoredValues.SetIntArray(SettingsKeys.TorusKey(0), values);
        }).Quiet();
        var peg = game.Pegs[0];
        // Both lists are copied before Revive, which changes the peg's own list.
        var kept = peg.toruses.Take(left).ToList();
        var gone = peg.toruses.Skip(left).ToList();
        peg.Revive();
        Assert.Equal(kept, peg.toruses);
        // Trimmed rings leave the stack at once, but their nodes get some frames to disappear.
        game.Host.Step(20);
        Assert.All(gone, t => Assert.True(t.Node.IsDestroyed));
        Assert.All(kept, t => Assert.False(t.Node.IsDestroyed));
    }

    [Fact]
    public void Init_empties_the_peg_and_forgets_its_routines()
    {
        // A merge under way holds the peg's and the board's counts and the level's lock, and a ring
        // coming down holds the peg's landing count: the peg letting go of its stack stops the
        // merge, whose routine gives its three back at once, and gives the landing's back too.
        var game = Board([1, 3, 3]);
        var peg = game.Pegs[0];
        // The pair 3, 3 has to be merging before the landing starts, so that Init meets both at
        // once.
        game.Host.RunUntil(() => peg._activeMerges > 0, 10);
        // CanLandTorus would refuse a busy peg; the direct call gets round that to bring both
        // counts up together.
        peg.LandActiveTorus(game.Ring(5));
        game.Host.Step(1);
        Assert.Equal(1, peg._torusActiveMoves);
        var old = peg.toruses.ToList();
        peg.Init();
        Assert.Empty(peg.toruses);
        // No frame has run since Init, so the counts and the lock came back inside the call and
        // not when some routine next woke up.
        Assert.False(peg.IsBusy());
        Assert.Equal(0, Pivot.totalActiveMerges);
        Assert.Equal(0, game.Level.Transitions);
        game.Host.Step(20);
        Assert.All(old, t => Assert.True(t.Node.IsDestroyed));
    }

    // A new game may begin while a ring is still coming down onto a peg (a restart, then a quick
    // tap on the finish button): the peg must start from its restored stack, idle.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]   // before the wildcard arrives and is swapped
    [InlineData(true, 25)]  // while the swapped ring settles
    public void A_landing_cut_short_by_a_new_game_leaves_the_new_stack_alone(bool wildcard, int frames)
    {
        var game = Board([1, 2]);
        var peg = game.Pegs[0];
        peg.LandActiveTorus(wildcard ? Wildcard(game) : game.Ring(4));
        game.Host.Step(frames);
        Assert.True(peg.IsBusy());

        // The new stack is written first because Row.Init reads it from the store.
        StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [1, 2, 5]);
        game.Row.Init();
        // Sixty frames outlast whatever the old landing had left, so a late arrival would show up
        // as an extra ring or a count below zero.
        game.Host.Step(60);

        Assert.Equal([1, 2, 5], TestGame.Values(peg));
        Assert.Equal(0, peg._torusActiveMoves);
        Assert.True(peg.CanLandTorus(game.Ring(6)));
    }

    // The same, and the new game's first ring lands on that peg before the old landing would have
    // ended: the old landing must not count the new one's end as its own.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    [InlineData(true, 25)]
    public void A_ring_landing_on_the_peg_of_a_landing_cut_short_keeps_the_peg_counting_right(bool wildcard, int frames)
    {
        var game = Board([1, 2]);
        var peg = game.Pegs[0];
        peg.LandActiveTorus(wildcard ? Wildcard(game) : game.Ring(4));
        game.Host.Step(frames);

        StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [1, 2]);
        game.Row.Init();
        peg.LandActiveTorus(game.Ring(5));
        // Exactly one: the old landing's share is already gone and the new ring has added its own.
        // Were the old one still to count down later, the peg would look idle with a ring in the
        // air.
        Assert.Equal(1, peg._torusActiveMoves);
        game.Host.Step(60);

        // The last ring is the 5 landed after Init; neither the old 4 nor the old wildcard has
        // come through.
        Assert.Equal([1, 2, 5], TestGame.Values(peg));
        Assert.Equal(0, peg._torusActiveMoves);
        Assert.True(peg.CanLandTorus(game.Ring(6)));
    }

    /// <summary>
    /// Scheme 2 is the light one; the others use black and a very dark grey.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0.1f)]
    [InlineData(2, 1f, 0.9f)]
    [InlineData(3, 0f, 0.1f)]
    [InlineData(4, 0f, 0.1f)]
    public void The_column_alternates_greys_by_scheme(int scheme, float even, float odd)
    {
        var game = TestGame.Start(h => h.Store.SetInt(SettingsKeys.ColorSchemeType, scheme), firstFrame: false);
        var peg = game.Pegs[3];
        var segments = peg.Node.GetComponentsInChildren<Pegs.SceneSetup.PegSegment>();
        // The column has one segment for each ring of the limit, 8 by default.
        Assert.Equal(8, peg.h);
        Assert.Equal(8, segments.Count);
        for (int i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            // Segments are centred at 0.5, 1.5 and so on, the same heights as the ring slots at
            // full ring height.
            Assert.Equal(new Vector3(0f, i + 0.5f, 0f), s.Transform.LocalPosition);
            Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), s.Transform.LocalScale);
            float g = i % 2 == 0 ? even : odd;
            Assert.Equal(new Vector4(g, g, g, 1f), s.GetComponentInChildren<MeshRenderer>()!.material.color);
        }
    }

    [Fact]
    public void The_touch_target_scales_on_the_ground()
    {
        var peg = Board().Pegs[2];
        peg.SetUsabilityCoof(1.2f, 1.7f);
        // The two factors go to local X and Y, and Z becomes 0.
        Assert.Equal(new Vector3(1.2f, 1.7f, 0f), peg.landPlace.Transform.LocalScale);
    }

    /// <summary>
    /// Makes a wildcard the way the queue holds one: a copy of its base ring under its node,
    /// switched on and given the value 4 until a peg's top value replaces it.
    /// </summary>
    private static RainbowTorus Wildcard(TestGame game)
    {
        var wild = game.Host.Scene.Instantiate(game.Queue.baseRainbowTorus, game.Queue.Node);
        wild.Node.SetActive(true);
        wild.Init(4);
        return wild;
    }
}
