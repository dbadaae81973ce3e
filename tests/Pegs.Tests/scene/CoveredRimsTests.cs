using Pegs.Core;
using Pegs.Storage;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A ring's inner rim is left out only while a ring at least as wide rests right on top of it,
/// closing the hole it lies in; a narrower ring above, the top ring and a ring whose cover has
/// just been lifted away show theirs.
/// </summary>
[Collection("Platform")]
public sealed class CoveredRimsTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    [Theory]
    // Growing upwards: every rim but the top one is closed over.
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { false, false, false, true })]
    // Shrinking upwards: the rings above are too narrow to close any hole.
    [InlineData(new[] { 4, 3, 2, 1 }, new[] { true, true, true, true })]
    // Mixed: a narrower ring on top leaves the one under it open.
    [InlineData(new[] { 5, 7, 8, 2 }, new[] { false, false, true, true })]
    public void Only_rims_closed_over_by_a_ring_as_wide_are_left_out(int[] stack, bool[] drawn)
    {
        var game = Support.TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), stack)).Quiet();
        game.Host.Step(2);

        Assert.Equal(drawn, RimsDrawn(game.Pegs[0]));
    }

    [Fact]
    public void A_rim_shows_again_once_the_ring_on_it_is_gone()
    {
        var game = Support.TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [1, 2])).Quiet();
        game.Host.Step(2);
        var peg = game.Pegs[0];
        Assert.Equal([false, true], RimsDrawn(peg));

        // The top ring lifted off its slot, as it is when it leaves the peg.
        var top = peg.toruses[1];
        top.Transform.Position += new System.Numerics.Vector3(0f, 5f, 0f);
        game.Host.Step(1);

        Assert.True(RimsDrawn(peg)[0], "The bottom ring's rim stayed hidden with nothing on top of it.");
    }

    private static bool[] RimsDrawn(Pivot peg) =>
        peg.toruses.Select(t => t.innerTorus.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.visible).ToArray();
}
