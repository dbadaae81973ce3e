/*
 * Checks where value labels end up by launching real boards from stored stacks, stepping a few
 * frames and reading the label transforms. The sight test samples the line from each label to the
 * camera against the other rings of the stack through Blocks. The change test alters a running
 * board and compares it with a second one launched straight into the changed state, so it needs no
 * expected coordinates of its own. Stored values have to be set in the launch callback, before the
 * board is built from them.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.SceneSetup;
using Pegs.Storage;

namespace Pegs.Tests.SceneSetup;

/// <summary>
/// On a tall stack of mixed sizes every ring's value label must stay in the camera's sight: on its
/// own face where that is seen, else in the column of chips beside the stack, in stack order.
/// </summary>
[Collection("Platform")]
public sealed class StackLabelsTests
{
    [Theory]
    [InlineData(new[] { 2, 9, 3, 7, 1, 5, 10, 4 })]
    [InlineData(new[] { 1, 10, 2, 1009, 3 })]
    [InlineData(new[] { 10, 9, 8, 7, 6, 5, 4, 3 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Every_label_on_a_stack_is_seen_and_the_legend_keeps_stack_order(int[] stack)
    {
        var game = TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), stack)).Quiet();
        game.Host.Step(2);
        var camera = game.Host.Scene.MainCamera!;
        var eye = camera.Transform.Position;
        var rings = game.Pegs[0].toruses;
        // The loops below run over the rings found, so a stack that loaded short would otherwise
        // pass with labels unchecked.
        Assert.Equal(stack.Length, rings.Count);

        // Labels on faces and labels on chips form two separate columns, so each keeps its own
        // last height. Starting at the largest float lets the topmost label of either kind pass.
        float lastFaceY = float.MaxValue, lastChipY = float.MaxValue;
        // Runs from the top ring down, so each screen height must be smaller than the last one of
        // its kind.
        for (int k = rings.Count - 1; k >= 0; k--)
        {
            var label = rings[k].vOutputs[0].Transform.Position;
            // Nothing on the peg stands across the label's sight line to the camera.
            for (int j = 0; j < rings.Count; j++)
                if (j != k) Assert.False(Blocks(rings[j], label, eye), $"Ring {j} hides the label of ring {k}.");
            float screenY = camera.WorldToScreenPoint(label).Y;
            bool onChip = rings[k].vOutputs[0].Node.Parent!.GetComponent<UprightLabel>()!.showChip;
            Assert.True(screenY < (onChip ? lastChipY : lastFaceY), $"The label of ring {k} is not below the one over it.");
            if (onChip) lastChipY = screenY; else lastFaceY = screenY;
        }
    }

    [Fact]
    public void A_ring_alone_keeps_its_label_on_its_body()
    {
        var game = TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [3])).Quiet();
        game.Host.Step(2);
        // The comparison is exact: with no ring above it to hide the label, the label's parent
        // must not have been shifted at all.
        Assert.Equal(StackLabels.RestPosition, game.Pegs[0].toruses[0].vOutputs[0].Node.Parent!.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void A_label_is_not_stretched_by_its_rings_width(int value)
    {
        var game = TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [value])).Quiet();
        game.Host.Step(2);
        // The first two rows of the matrix are the label's own X and Y axes in world space, so
        // their lengths are its world scale across and up. Both must be 1 however much the ring is
        // widened for its value.
        var m = game.Pegs[0].toruses[0].vOutputs[0].Transform.LocalToWorld;
        float across = new Vector3(m.M11, m.M12, m.M13).Length();
        float up = new Vector3(m.M21, m.M22, m.M23).Length();
        Assert.Equal(1f, across, 3);
        Assert.Equal(1f, up, 3);
    }

    public enum Change { RingLanded, RingLeftTheList, WindowResized, CameraMoved }

    // Labels are placed again only after something they read moved; whatever moved, they must end
    // where a board launched straight into the new state puts them.
    [Theory]
    [InlineData(Change.RingLanded)]
    [InlineData(Change.RingLeftTheList)]
    [InlineData(Change.WindowResized)]
    [InlineData(Change.CameraMoved)]
    public void After_a_change_the_labels_stand_where_a_fresh_board_puts_them(Change change)
    {
        int[] tall = [2, 9, 3, 7, 1, 5];
        var cameraShift = new Vector3(0f, 1.5f, -1f);
        // Writes the stored state for either board. With after false it is the same start for all
        // four changes; with after true it already holds the result of the change.
        void Arrange(TestHost h, bool after)
        {
            // The landed ring is the 4 queued below, giving 2, 9, 3, 7, 1, 5, 4. A ring leaving
            // drops the last entry, giving 2, 9, 3, 7, 1.
            StoredValues.SetIntArray(SettingsKeys.TorusKey(0), after && change == Change.RingLanded ? [.. tall, 4]
                : after && change == Change.RingLeftTheList ? tall[..^1] : tall);
            // The second peg holds the same rings in both states, so its labels are checked for
            // changes that come from its neighbour, the window or the camera.
            StoredValues.SetIntArray(SettingsKeys.TorusKey(1), tall);
            if (after && change == Change.WindowResized) (h.Platform.Screen.Width, h.Platform.Screen.Height) = (270, 480);
            h.Store.SetString(SettingsKeys.TorusPreSequence, "4");
            if (after && change == Change.CameraMoved)
            {
                // The fresh board gets the shift through the stored offsets, while the running one
                // has its camera moved directly. The two must come to the same position, which is
                // asserted before any label is compared.
                h.Store.SetFloat(SettingsKeys.CameraOffsetY, SettingsKeys.CameraOffsetYDefault + cameraShift.Y);
                h.Store.SetFloat(SettingsKeys.CameraOffsetZ, SettingsKeys.CameraOffsetZDefault + cameraShift.Z);
            }
        }

        var changed = TestGame.Start(h => Arrange(h, after: false), firstFrame: false);
        changed.Host.Step(2);
        switch (change)
        {
            case Change.RingLanded:
                changed.Land(changed.Peg(0));
                changed.RunUntilIdle();
                break;
            case Change.RingLeftTheList:
                // On a board come to rest; nothing is raised by that alone, and the ring stays in
                // the scene, out of the peg's list.
                changed.Host.Step(60);
                // Index 5 is the top ring, so the list now matches the shortened stack stored for
                // the fresh board.
                changed.Peg(0).toruses.RemoveAt(tall.Length - 1);
                break;
            case Change.WindowResized:
                (changed.Host.Platform.Screen.Width, changed.Host.Platform.Screen.Height) = (270, 480);
                break;
            case Change.CameraMoved:
                changed.Host.Scene.MainCamera!.Transform.LocalPosition += cameraShift;
                break;
        }
        changed.Host.Step(2);

        var fresh = TestGame.Start(h => Arrange(h, after: true), firstFrame: false);
        fresh.Host.Step(2);

        // Label places depend on the camera, so a difference here would make the comparisons below
        // meaningless.
        Assert.Equal(fresh.Host.Scene.MainCamera!.Transform.Position, changed.Host.Scene.MainCamera!.Transform.Position);
        Assert.Equal(fresh.Host.Scene.MainCamera!.fieldOfView, changed.Host.Scene.MainCamera!.fieldOfView);
        for (int peg = 0; peg < 2; peg++)
        {
            var expected = fresh.Pegs[peg].toruses;
            var actual = changed.Pegs[peg].toruses;
            // Labels are paired by index, which only makes sense when both stacks hold the same
            // values in the same order.
            Assert.Equal(expected.Select(r => r.Value), actual.Select(r => r.Value));
            for (int k = 0; k < expected.Count; k++)
            {
                var want = expected[k].vOutputs[0].Node.Parent!;
                var got = actual[k].vOutputs[0].Node.Parent!;
                string where = $"peg {peg}, ring {k}";
                Assert.True(Vector3.Distance(want.Transform.LocalPosition, got.Transform.LocalPosition) < 1e-3f,
                    $"{where}: {got.Transform.LocalPosition}, a fresh board has {want.Transform.LocalPosition}");
                Assert.Equal(want.GetComponent<UprightLabel>()!.showChip, got.GetComponent<UprightLabel>()!.showChip);
            }
        }
    }

    /// <summary>Samples the sight line from the label to the eye against the ring's body, taken as a round slab as wide as its band.</summary>
    private static bool Blocks(Torus ring, Vector3 from, Vector3 eye)
    {
        // The ring's X scale serves as its radius and 0.46 of its Y scale as half its height, so
        // the hole is treated as solid.
        var centre = ring.Transform.Position;
        float radius = ring.Transform.LocalScale.X;
        float half = 0.46f * ring.Transform.LocalScale.Y;
        // Starts at 1 to leave out the label's own point; step 200 is the eye itself.
        for (int i = 1; i <= 200; i++)
        {
            var p = Vector3.Lerp(from, eye, i / 200f);
            // A sample above or below the slab cannot be inside it. For a Y scale of 1 that means
            // more than 0.46 from the centre's height.
            if (MathF.Abs(p.Y - centre.Y) > half) continue;
            float dx = p.X - centre.X, dz = p.Z - centre.Z;
            if (dx * dx + dz * dz < radius * radius) return true;
        }
        return false;
    }
}
