using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.UI;

namespace Pegs.Tests.Flow;

/// <summary>
/// A board at rest allocates nothing a frame: a game left open for hours must not feed the
/// collector sixty times a second. Counted in bytes on the test's own thread, over ten seconds of
/// frames in which the discard countdown ticks ten times; no time is measured.
/// </summary>
[Collection("Platform")]
public class IdleFrameAllocationTests
{
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 600;

    public enum Pointer { None, RestingOnPeg, RestingOnButton, MovingOverPeg }

    [Theory]
    [InlineData(Pointer.None)]
    [InlineData(Pointer.RestingOnPeg)]
    [InlineData(Pointer.RestingOnButton)]
    [InlineData(Pointer.MovingOverPeg)]
    public void A_full_board_at_rest_allocates_nothing_a_frame(Pointer pointer)
    {
        var game = new TestGame(rings: "6", arrange: () =>
        {
            TestGame.Board(0, 1, 2, 3, 4, 5, 6, 7, 8);
            TestGame.Board(1, 2, 3, 4, 5, 6, 7, 8, 9);
            TestGame.Board(2, 3, 4, 5, 6, 7, 8, 9, 1);
            TestGame.Board(3, 4, 5, 6, 7, 8, 9, 1, 6);
            StoredValues.SetIntArray(SettingsKeys.TorusDiscard, [2, 5]);
            StoredValues.SetLong(SettingsKeys.DiscardNextClearTime, Platform.Current.Clock.NowTicks + 3600 * DiscardPivot.ticks);
        });
        var host = game.Host;
        host.Sdk.RecordCalls = false;
        var input = host.Input;
        input.IsMouse = pointer != Pointer.None;
        var camera = host.Scene.MainCamera!;
        var peg = camera.WorldToScreenPoint(game.Peg(2).Transform.Position);
        var menus = new List<OpenTinySettingsButton>();
        host.Scene.FindAll(menus);
        var menu = Assert.Single(menus).GetComponent<UIButton>()!;
        var button = menu.Transform.Position;
        Vector2 At(int frame) => pointer switch
        {
            Pointer.RestingOnPeg => new Vector2(peg.X, peg.Y),
            Pointer.RestingOnButton => new Vector2(button.X, button.Y),
            // A new position every frame, a hit test each time, but never off the peg's target.
            Pointer.MovingOverPeg => new Vector2(peg.X + 3f * MathF.Cos(frame * 0.3f), peg.Y + 3f * MathF.Sin(frame * 0.3f)),
            _ => Vector2.Zero,
        };

        for (int f = 0; f < WarmupFrames; f++)
        {
            input.PointerPosition = At(f);
            host.Step();
        }
        string shownBefore = game.Discard.discardTimeOutput!.text;
        // Bytes per frame, kept in an array made beforehand, so that a failure says which frames.
        var bytes = new long[MeasuredFrames];
        for (int f = 0; f < MeasuredFrames; f++)
        {
            input.PointerPosition = At(WarmupFrames + f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The pointer is where the case says: over the peg's ground target, or the button.
        var hovered = host.Scene.EventSystem.Hovered;
        if (pointer is Pointer.RestingOnPeg or Pointer.MovingOverPeg) Assert.Same(game.Peg(2).landPlace.Node, hovered);
        if (pointer == Pointer.RestingOnButton) Assert.True(menu.IsHovered);
        Assert.NotEqual(shownBefore, game.Discard.discardTimeOutput.text);
        Assert.Equal(8, game.Peg(3).Height);
        var allocating = Enumerable.Range(0, MeasuredFrames).Where(f => bytes[f] != 0).Select(f => $"frame {WarmupFrames + f}: {bytes[f]} B");
        Assert.True(bytes.Sum() == 0, $"{bytes.Sum()} B allocated: {string.Join(", ", allocating)}");
    }
}
