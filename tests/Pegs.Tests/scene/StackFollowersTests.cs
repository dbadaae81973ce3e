using System.Numerics;
using Pegs.Core;
using Pegs.SceneSetup;
using Pegs.Storage;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A peg's ground shadow and the outline the pointer picks it by keep up with its stack on a board
/// that has otherwise come to rest: a ring growing (as a merging pair does) widens both, and a ring
/// leaving the peg's list, which raises nothing by itself, lowers the outline and lightens the shadow.
/// </summary>
[Collection("Platform")]
public sealed class StackFollowersTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    private readonly record struct Seen(float OutlineRadius, float OutlineHeight, float ShadowRadius, float ShadowDarkness);

    private static Seen Look(Pivot peg)
    {
        var target = peg.landPlace.Node.GetComponent<UprightTarget>()!;
        var shadow = peg.Node.GetComponent<ContactShadow>()!;
        var rings = target.columns.Count > 1 ? target.columns[1] : (0f, 0f);
        return new Seen(rings.Item1, rings.Item2, shadow.radius, shadow.darkness);
    }

    [Fact]
    public void A_growing_top_ring_widens_the_outline_and_the_shadow()
    {
        var game = Support.TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [1, 2])).Quiet();
        // Several frames, so that every watch has settled on the board at rest.
        game.Host.Step(5);
        var peg = game.Pegs[0];
        var before = Look(peg);

        peg.toruses[1].Transform.LocalScale *= new Vector3(1.5f, 1f, 1.5f);
        game.Host.Step(1);

        var after = Look(peg);
        Assert.True(after.OutlineRadius > before.OutlineRadius, $"outline {before.OutlineRadius} -> {after.OutlineRadius}");
        Assert.True(after.ShadowRadius > before.ShadowRadius, $"shadow {before.ShadowRadius} -> {after.ShadowRadius}");
    }

    [Fact]
    public void A_ring_leaving_the_list_lowers_the_outline_and_lightens_the_shadow()
    {
        var game = Support.TestGame.Start(h => StoredValues.SetIntArray(SettingsKeys.TorusKey(0), [3, 2, 1])).Quiet();
        game.Host.Step(5);
        var peg = game.Pegs[0];
        var before = Look(peg);

        peg.toruses.RemoveAt(2);
        game.Host.Step(1);

        var after = Look(peg);
        Assert.True(after.OutlineHeight < before.OutlineHeight, $"outline height {before.OutlineHeight} -> {after.OutlineHeight}");
        Assert.True(after.ShadowDarkness < before.ShadowDarkness, $"shadow darkness {before.ShadowDarkness} -> {after.ShadowDarkness}");
    }
}
