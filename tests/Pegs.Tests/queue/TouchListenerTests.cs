/*
 * Checks how presses, drags and taps become lifted rings, highlighted pegs and landings, by moving
 * a simulated pointer over a launched scene. Each test builds its own TestGame, turns world points
 * into pixels with the scene's camera, slides the pointer there and reads the highlight, the ghost
 * ring, the events and the haptics. Two shared checks cover the refused release: FlyBack steps
 * through the return flight, and AssertBackInItsSlot then demands that no trace of the move is
 * left. The platform and TorusLine's lifted flag are static, so the tests share one collection,
 * which keeps them from running in parallel.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Queue;
using Pegs.Storage;
using Pegs.Tests.Flow;

namespace Pegs.Tests.Queue;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

/// <summary>Drags and taps through the real event system on "SampleScene", at the pixels where the camera shows things.</summary>
[Collection("Platform")]
public sealed class TouchListenerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so one case's
    /// installed platform is gone before the next case starts.
    /// </summary>
    public void Dispose() => Platform.Uninstall();

    // Peg 1 full of alternating 1s and 2s: no equal neighbours, and a 3 can neither land nor merge there.
    private static readonly int[] FullOfOnesAndTwos = [1, 2, 1, 2, 1, 2, 1, 2];

    /// <summary>
    /// Drops the third component that the camera returns, because a pointer position has only X and
    /// Y.
    /// </summary>
    private static Vector2 Pixel(TestGame game, Vector3 world)
    {
        var p = game.Host.Scene.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Y is set to 0 to aim at the ground, since a held ring is placed over the ground point under
    /// the finger. The pixel of a raised point would lead to a different spot on the ground.
    /// </summary>
    private static Vector2 StartPixel(TestGame game) => Pixel(game, TorusLine.ActiveSlot with { Y = 0f });
    private static Vector2 PegPixel(TestGame game, int peg) => Pixel(game, game.Peg(peg).Transform.Position with { Y = 0f });
    /// <summary>
    /// A ground point that belongs neither to the start area nor to a peg: a press here lifts
    /// nothing, and a slide here clears the highlight.
    /// </summary>
    private static Vector2 GroundPixel(TestGame game) => Pixel(game, new Vector3(0f, 0f, -5f));

    /// <summary>Slides the held pointer to a pixel over a few frames, as a finger would.</summary>
    private static void Slide(TestGame game, Vector2 to, int frames = 5)
    {
        // Read once before the loop, so that the steps are evenly spaced from the starting point
        // and not from the pointer's latest position.
        var from = game.Host.Input.PointerPosition;
        // With 5 frames the fractions are 0.2, 0.4, 0.6, 0.8 and 1, so the last move lands exactly
        // on the target. Without the cast, integer division would give 0 until the last frame.
        for (int i = 1; i <= frames; i++) game.Host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
    }

    /// <summary>
    /// A running total for the whole game, which the drag tests expect to grow by one for each peg
    /// that becomes highlighted.
    /// </summary>
    private static int MediumTicks(TestGame game) => (int)game.Host.Haptics.Count(HapticKind.Medium);

    /// <summary>The refused ring starts where it was let go, well away from its slot, and is back in it once its flight is over.</summary>
    private static void FlyBack(TestGame game, Torus ring)
    {
        var slot = new Vector3(TorusLine.ActiveSlot.X, TorusLine.RestY * TestGame.H, TorusLine.ActiveSlot.Z);
        float start = Vector3.Distance(ring.Transform.LocalPosition, slot);
        Assert.True(start > 1f, $"The refused ring is already {start:F2} from its slot when let go.");
        float last = start;
        // Rounded up so that a last partial frame is stepped too: a flight of 0.26 seconds is 15.6
        // frames and gets 16 steps.
        for (int i = 0; i < (int)MathF.Ceiling(RefusedDrop.FlyBackSeconds * 60f); i++)
        {
            game.Host.Step();
            // Only height and depth are compared, as the shake that follows the flight moves the
            // ring along X. The starting distance includes X, so it can only be larger and the
            // first comparison still holds.
            float now = Vector3.Distance(ring.Transform.LocalPosition with { X = slot.X }, slot with { X = slot.X });
            // The small allowance absorbs float rounding between two nearly equal distances.
            Assert.True(now <= last + 1e-4f, "The refused ring moved away from its slot on its way back.");
            last = now;
        }
        Assert.Equal(slot.Y, ring.Transform.LocalPosition.Y, 3);
        Assert.Equal(slot.Z, ring.Transform.LocalPosition.Z, 3);
    }

    /// <summary>
    /// Demands the exact slot position, so a ring that is still flying or shaking fails. Call it
    /// after FlyBack when a peg refused the ring.
    /// </summary>
    private static void AssertBackInItsSlot(TestGame game, Torus ring)
    {
        Assert.Same(ring, game.Active);
        Assert.Equal(new Vector3(TorusLine.ActiveSlot.X, TorusLine.RestY * TestGame.H, TorusLine.ActiveSlot.Z), ring.Transform.LocalPosition);
        Assert.All(game.Game.pivotsMgr.Pivots, p => Assert.DoesNotContain(ring, p.toruses));
        // Looks through all events recorded so far, so this check only fits a game in which no
        // ring has landed yet.
        Assert.DoesNotContain(game.Events, e => e.StartsWith(EventNames.MovePrefix));
        Assert.Null(game.Game.pivotsMgr.highlightedPivot);
        Assert.False(game.Game.pivotsMgr.projectedTorus.Node.ActiveSelf);
        Assert.False(TorusLine.torusIsLifted);
    }

    [Fact]
    public void A_drag_from_the_start_area_onto_a_peg_lifts_the_ring_over_the_finger_and_lands_it_there()
    {
        // The first dealt ring is a 3 and the second a 5, which is why the landing reports 3 and
        // the next active ring is worth 5.
        var game = new TestGame(rings: "3.5");
        var ring = game.Active;
        var peg = game.Peg(2);
        game.Host.PointerDown(StartPixel(game));
        Slide(game, PegPixel(game, 2));

        Assert.True(game.Game.IsStarted);
        Assert.True(TorusLine.torusIsLifted);
        Assert.True(game.Game.torusLine.projection.ActiveSelf);
        // Drawn over the ground point under the finger, which is the peg's foot.
        Assert.Equal(peg.Transform.Position.X, ring.Transform.Position.X, 2);
        Assert.Equal(peg.Transform.Position.Z, ring.Transform.Position.Z, 2);
        Assert.Same(peg, game.Game.pivotsMgr.highlightedPivot);
        var ghost = game.Game.pivotsMgr.projectedTorus;
        Assert.True(ghost.Node.ActiveSelf);
        Assert.Equal(peg.Transform.Position.X, ghost.Transform.Position.X, 3);
        Assert.Equal(1, MediumTicks(game));

        game.Host.PointerUp();
        // The peg's list, the event and the new active ring are checked right after the release.
        // Only the ring's resting position needs the later wait for idle.
        Assert.Contains(ring, peg.toruses);
        Assert.Contains(EventNames.Move(3, 2), game.Events);
        Assert.Equal(1, game.Events.Count(e => e == EventNames.Init));
        Assert.NotSame(ring, game.Active);
        Assert.Equal(5, game.Active.Value);
        Assert.False(ghost.Node.ActiveSelf);
        game.RunUntilIdle();
        Assert.Equal(TestGame.Slot(peg, 0), ring.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("over peg 0, then empty ground", true, false)]
    [InlineData("over peg 0, then a full peg that cannot take it", true, true)]
    [InlineData("pressed outside the start area", false, false)]
    public void A_release_with_no_peg_highlighted_puts_the_ring_back(string path, bool pressOnStart, bool endOnFullPeg)
    {
        // The path only labels the case in the test's name, and the discard counts as a use of the
        // parameter.
        _ = path;
        var game = new TestGame(rings: "3.5", arrange: () => TestGame.Board(1, FullOfOnesAndTwos));
        var ring = game.Active;
        game.Host.PointerDown(pressOnStart ? StartPixel(game) : GroundPixel(game));
        Slide(game, PegPixel(game, 0));
        // Peg 0 is empty and would take the ring, so a missing highlight here can only come from
        // where the press began.
        Assert.Equal(pressOnStart ? game.Peg(0) : null, game.Game.pivotsMgr.highlightedPivot);
        Assert.Equal(pressOnStart, TorusLine.torusIsLifted);

        if (pressOnStart)
        {
            Slide(game, endOnFullPeg ? PegPixel(game, 1) : GroundPixel(game));
            // The extra frames let the exit from peg 0 arrive before the highlight is read.
            game.Host.Step(2);
            Assert.Null(game.Game.pivotsMgr.highlightedPivot);
        }
        game.Host.PointerUp();
        // Refused by a full peg, the ring flies back to its slot before it shakes there.
        if (endOnFullPeg) FlyBack(game, ring);

        AssertBackInItsSlot(game, ring);
        Assert.Equal(pressOnStart, game.Game.IsStarted);
        Assert.Equal(pressOnStart, MediumTicks(game) > 0);
        Assert.Equal(FullOfOnesAndTwos.Length, game.Peg(1).toruses.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ring_let_go_over_a_peg_that_refuses_it_shakes_in_its_slot_with_the_failure_feedback(bool overRefusingPeg)
    {
        var game = new TestGame(rings: "3.5", arrange: () => TestGame.Board(1, FullOfOnesAndTwos));
        var ring = game.Active;
        game.Host.PointerDown(StartPixel(game));
        Slide(game, overRefusingPeg ? PegPixel(game, 1) : GroundPixel(game));
        game.Host.Step(2);
        game.Host.PointerUp();
        if (overRefusingPeg) FlyBack(game, ring);
        AssertBackInItsSlot(game, ring);

        // Records the largest sideways offset over 40 frames, because a single frame could catch
        // the ring as it passes through the middle of its shake.
        float widest = 0f;
        for (int i = 0; i < 40; i++)
        {
            game.Host.Step();
            widest = MathF.Max(widest, MathF.Abs(ring.Transform.LocalPosition.X - TorusLine.ActiveSlot.X));
        }
        Assert.Equal(overRefusingPeg ? 1 : 0, game.Host.Haptics.Count(HapticKind.Failure));
        // Frames sample the shake at intervals and may miss its peak, so half the amplitude is
        // enough, while more than the full amplitude fails. A ring let go over open ground must
        // not move at all, hence the exact 0.
        if (overRefusingPeg) Assert.InRange(widest, RefusedDrop.ShakeAmplitude / 2, RefusedDrop.ShakeAmplitude);
        else Assert.Equal(0f, widest);
        // The shake ends where it began.
        AssertBackInItsSlot(game, ring);
    }

    /// <summary>Before the finger lets go, the guide under the held ring shows whether the peg under it will take the ring.</summary>
    [Fact]
    public void The_guide_turns_the_refusal_colour_over_a_peg_that_will_refuse_the_ring_and_back_off_it()
    {
        var game = new TestGame(rings: "3.5", arrange: () => TestGame.Board(1, FullOfOnesAndTwos));
        // Looked up before any press, when the guide may still be hidden, so inactive nodes are
        // searched too. The same material object is read again after each slide, so the colour has
        // to change on it.
        var guide = game.Queue.projection.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.material;
        var usual = guide.color;
        game.Host.PointerDown(StartPixel(game));
        Slide(game, PegPixel(game, 0));
        Assert.Equal(usual, guide.color);
        Slide(game, PegPixel(game, 1));
        game.Host.Step(2);
        Assert.Equal(Pegs.SceneSetup.Looks.RefusedGuideColor, guide.color);
        Slide(game, PegPixel(game, 0));
        game.Host.Step(2);
        Assert.Equal(usual, guide.color);
        game.Host.PointerUp();
    }

    [Fact]
    public void Moving_straight_from_one_peg_onto_another_highlights_the_second_and_the_late_exit_of_the_first_leaves_it()
    {
        var game = new TestGame(rings: "3.5");
        var ring = game.Active;
        game.Host.PointerDown(StartPixel(game));
        Slide(game, PegPixel(game, 2));
        Assert.Same(game.Peg(2), game.Game.pivotsMgr.highlightedPivot);

        // One jump instead of a slide, so no frame has the pointer between the pegs and the exit
        // from peg 2 can arrive after the entry to peg 3.
        game.Host.PointerMove(PegPixel(game, 3));
        // Gives that late exit time to arrive. If it cleared the highlight without checking which
        // peg it belongs to, the next assertion would fail.
        game.Host.Step(3);
        Assert.Same(game.Peg(3), game.Game.pivotsMgr.highlightedPivot);
        Assert.True(game.Game.pivotsMgr.projectedTorus.Node.ActiveSelf);
        // One tick for each peg entered; the late exit must not cause a third.
        Assert.Equal(2, MediumTicks(game));

        game.Host.PointerUp();
        Assert.Contains(ring, game.Peg(3).toruses);
        Assert.Empty(game.Peg(2).toruses);
        Assert.Contains(EventNames.Move(3, 3), game.Events);
    }

    /// <summary>
    /// Over an empty peg the wildcard becomes a 7, and over a peg holding 2 and 4 it becomes a 4.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 7)]
    [InlineData(new[] { 2, 4 }, 4)]
    public void A_lifted_wildcard_takes_the_value_it_would_have_on_the_peg_it_enters(int[] stack, int value)
    {
        var game = new TestGame(arrange: () =>
        {
            // A wildcard needs both settings: a chance of 100 and stored progress that reaches the
            // level where wildcards appear.
            TorusLine.rainbowChance = 100;
            StoredValues.SetLong(SettingsKeys.Progress, LevelMgr.GetProgressRequired(LevelMgr.RainbowLevel));
            TestGame.Board(2, stack);
        });
        game.Game.torusLine.IssueNewTorus();
        game.Game.torusLine.IssueNewTorus();
        // StartPixel aims at the active slot, so the ring must have arrived there before it can be
        // pressed.
        game.Host.RunUntil(() => game.Active.Transform.LocalPosition == TorusLine.ActiveSlot, what: "queue settled");
        var wildcard = game.Active;
        Assert.True(wildcard.IsRainbow());

        game.Host.PointerDown(StartPixel(game));
        Slide(game, PegPixel(game, 2));
        Assert.Equal(value, wildcard.Value);
        game.Host.PointerUp();
        // A wildcard's landing sends two events, its own and the ordinary move with the value it
        // took, such as Move_7_2 for the empty peg.
        Assert.Contains(EventNames.MoveRainbow, game.Events);
        Assert.Contains(EventNames.Move(value, 2), game.Events);
    }

    [Fact]
    public void In_the_tap_cohort_a_drag_only_starts_the_game_and_a_tap_on_a_peg_flies_the_ring_there()
    {
        var game = new TestGame(Cohort.TapMoves, rings: "3.5");
        var ring = game.Active;
        game.Host.PointerDown(StartPixel(game));
        Slide(game, PegPixel(game, 2));
        Assert.True(game.Game.IsStarted);
        Assert.False(TorusLine.torusIsLifted);
        Assert.Null(game.Game.pivotsMgr.highlightedPivot);
        game.Host.PointerUp();
        AssertBackInItsSlot(game, ring);

        // Pressed on one peg and let go on another: no tap.
        game.Host.PointerDown(PegPixel(game, 3));
        Slide(game, PegPixel(game, 2));
        game.Host.PointerUp();
        // Half a second of frames, so that a flight started by mistake would have moved the ring
        // out of its slot.
        game.Host.Step(30);
        AssertBackInItsSlot(game, ring);

        game.Host.Click(PegPixel(game, 2));
        game.Host.RunUntil(() => game.Peg(2).toruses.Contains(ring), what: "ring landed by tap");
        Assert.Contains(EventNames.Move(3, 2), game.Events);
        Assert.Equal(0, MediumTicks(game));
    }

    [Fact]
    public void The_finish_screen_keeps_the_ring_from_being_picked_up()
    {
        var game = new TestGame(rings: "3.5");
        var ring = game.Active;
        // Restarting a game that has not been started leads to the finish screen, which the test
        // waits for before it drags.
        game.Game.Restart();
        game.Host.RunUntil(() => game.Game.IsFinished, what: "finish screen");
        game.Host.Drag(StartPixel(game), PegPixel(game, 2));
        AssertBackInItsSlot(game, ring);
        Assert.False(game.Game.IsStarted);
        Assert.True(game.System.uiMgr.finishMenu.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_finger_tracking_on_the_marker_sits_under_any_press_and_hides_on_release(bool tracking)
    {
        var game = new TestGame(arrange: () => StoredValues.SetBool(SettingsKeys.IsFingerTrackingEnabled, tracking));
        var finger = game.Finger.fingerImage;
        // A pixel outside the start area, so the marker is tested apart from lifting a ring; the
        // last assertion confirms that the game did not start.
        var press = new Vector2(123f, 777f);
        game.Host.PointerDown(press);
        game.Host.Step(2);
        Assert.Equal(tracking, finger.ActiveSelf);
        if (tracking)
        {
            // The canvas's world space is the screen's pixels, so the marker is exactly under the finger.
            Assert.Equal(press.X, finger.Transform.Position.X, 2);
            Assert.Equal(press.Y, finger.Transform.Position.Y, 2);
        }
        game.Host.PointerUp();
        Assert.False(finger.ActiveSelf);
        Assert.False(game.Game.IsStarted);
    }

    [Fact]
    public void The_ground_probe_finds_the_floor_under_the_pointer_and_the_far_point_above_the_horizon()
    {
        var game = new TestGame();
        var camera = game.Host.Scene.MainCamera!;
        var ground = new Vector3(3f, 0f, -7f);
        // A round trip from world to pixel and back, which must return the same ground point to
        // three decimals.
        var onGround = TouchListener.TouchToGround(Pixel(game, ground));
        Assert.Equal(ground.X, onGround.X, 3);
        Assert.Equal(ground.Z, onGround.Z, 3);
        Assert.InRange(onGround.Y, 0f, 1e-3f);

        // Tilted up until the top of the screen looks over the horizon.
        camera.Transform.LocalEulerAngles = new Vector3(10f, 0f, 0f);
        // On a screen of 540 by 960 this is the middle of the top row, as Y counts up from the
        // bottom.
        var sky = new Vector2(270f, 959f);
        // Guards the next assertion: if the far point lay below the floor, the probe would meet
        // the ground and the fallback would go untested.
        Assert.True(camera.ScreenToWorldPoint(new Vector3(sky, TouchListener.MaxProbeDepth)).Y > 0f, "the pixel looks above the horizon");
        Assert.Equal(camera.ScreenToWorldPoint(new Vector3(sky, TouchListener.MaxProbeDepth)), TouchListener.TouchToGround(sky));
    }
}
