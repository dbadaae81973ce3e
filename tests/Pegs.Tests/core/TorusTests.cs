/*
 * Follows a single ring through its life: label, stars, saved number, matching, size, ghost look
 * and vanishing. Plain and bomb rings come from game.Ring, which decodes a saved number; a
 * wildcard has no saved form, so tests clone the queue's template and call Init on it. Init sets
 * up a ring from scratch, while IncValue changes the value and leaves size and colour to the merge
 * animation.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.Core;

[Collection("Platform")]
public sealed class TorusTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// Type 2 shows two to the power of the value, so 11 reads 2048. Type 1 shows the value itself,
    /// and the other types tried show letters counted from A.
    /// </summary>
    [Theory]
    [InlineData(2, "2,4,8,16,32,64,128,256,512,1024,2048")]
    [InlineData(1, "1,2,3,4,5,6,7,8,9,10,11")]
    [InlineData(3, "A,B,C,D,E,F,G,H,I,J,K")]
    [InlineData(0, "A,B,C,D,E,F,G,H,I,J,K")]
    [InlineData(7, "A,B,C,D,E,F,G,H,I,J,K")]
    public void Labels_follow_the_marking_type(int marking, string expected)
    {
        var game = TestGame.Start(h => h.Store.SetInt(SettingsKeys.MarkingType, marking));
        var ring = game.Ring(1);
        // The query is lazy and runs once, inside the Join. One ring is reused, so each label is
        // read before the next Init replaces it.
        var labels = Enumerable.Range(1, 11).Select(v =>
        {
            ring.Init(v);
            return Assert.Single(ring.vOutputs).text;
        });
        Assert.Equal(expected, string.Join(",", labels));
    }

    [Fact]
    public void Stars_show_exactly_at_the_top_value()
    {
        var game = TestGame.Start();
        var ring = game.Ring(11);
        Assert.True(ring.stars.ActiveSelf);
        ring.Init(10);
        Assert.False(ring.stars.ActiveSelf);
        // The stars must follow the value on both paths, Init and IncValue.
        ring.IncValue();
        Assert.Equal(11, ring.Value);
        Assert.True(ring.stars.ActiveSelf);
    }

    [Fact]
    public void Hidden_digits_still_take_the_new_value()
    {
        var game = TestGame.Start(h => StoredValues.SetBool(SettingsKeys.IsDigitsEnabled, false));
        var ring = game.Ring(3);
        var label = Assert.Single(ring.vOutputs);
        Assert.False(label.Node.ActiveSelf);
        ring.IncValue();
        // The value goes from 3 to 4, and the default marking shows 2^4 = 16. The text changes
        // while the label is hidden, so it is right if digits are shown later.
        Assert.Equal("16", label.text);
        Assert.False(label.Node.ActiveSelf);
        // IncValue neither rescales nor recolours: the merge animates both.
        Assert.Equal(Torus.GetScale(3, 1), ring.Transform.LocalScale);
        Assert.Equal(Torus.GetColor(3), ring.BodyColor);
    }

    /// <summary>
    /// A bomb is saved as its value plus 1000, so 1011 decodes to a bomb of 11 and GetSavingValue
    /// adds the offset back.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(11, 11, false)]
    [InlineData(1003, 3, true)]
    [InlineData(1011, 11, true)]
    public void Saved_values_decode_to_plain_or_bomb_rings(int saved, int value, bool bomb)
    {
        var game = TestGame.Start();
        var ring = game.Ring(saved);
        Assert.Equal(value, ring.Value);
        Assert.Equal(bomb, ring.IsBomb());
        Assert.Equal(saved, ring.GetSavingValue());
    }

    [Fact]
    public void A_wildcard_saves_as_a_plain_ring_of_its_value()
    {
        var game = TestGame.Start();
        var wild = game.Host.Scene.Instantiate(game.Queue.baseRainbowTorus, game.Queue.Node);
        wild.Init(5);
        // Only the value is saved, not the kind, so a wildcard comes back from a save as an
        // ordinary 5.
        Assert.Equal(5, wild.GetSavingValue());
        var restored = game.Ring(wild.GetSavingValue());
        Assert.False(restored.IsRainbow() || restored.IsBomb());
        Assert.Equal(5, restored.Value);
    }

    /// <summary>
    /// The wildcard made here has value 7 yet matches 4 and 9, so its value plays no part. A bomb
    /// matches only an equal value. Mixed pairs are tried in both orders because either ring may be
    /// asked.
    /// </summary>
    [Theory]
    [InlineData("wild", "plain4", true)]
    [InlineData("plain4", "wild", true)]
    [InlineData("wild", "wild", true)]
    [InlineData("bomb4", "plain4", true)]
    [InlineData("plain4", "bomb4", true)]
    [InlineData("bomb4", "plain5", false)]
    [InlineData("plain4", "plain5", false)]
    [InlineData("wild", "bomb9", true)]
    public void Matching_rings(string a, string b, bool expected)
    {
        var game = TestGame.Start();
        Assert.Equal(expected, Make(game, a).CanMergeWith(Make(game, b)));
    }

    private static Torus Make(TestGame game, string kind)
    {
        if (kind == "wild")
        {
            var wild = game.Host.Scene.Instantiate(game.Queue.baseRainbowTorus, game.Queue.Node);
            wild.Init(7);
            return wild;
        }
        // Reads the last character as the value, so a kind name can carry only a single digit.
        int v = kind[^1] - '0';
        return game.Ring(kind.StartsWith("bomb") ? v + BombTorus.valueOffset : v);
    }

    /// <summary>
    /// The width is 0.85 + 0.195 * v, so value 3 gives 1.435. The inner part is scaled by 1 / width
    /// to cancel the ring's growth, but not below 0.7: 1 / 1.435 is about 0.697, so 0.7 applies
    /// from value 3 on.
    /// </summary>
    [Theory]
    [InlineData(1, 1.045f, 1f / 1.045f)]
    [InlineData(2, 1.24f, 1f / 1.24f)]
    [InlineData(3, 1.435f, 0.7f)]
    [InlineData(11, 2.995f, 0.7f)]
    public void Size_grows_with_the_value_and_the_inner_part_keeps_its_hole(int v, float across, float inner)
    {
        var game = TestGame.Start(h => h.Store.SetFloat(SettingsKeys.CircleHeight, 1.5f));
        // The 123 is only a fallback height; the stored 1.5 must win over it.
        Near(new Vector3(across, 1.5f, across), Torus.GetScale(v, 123f));
        var ring = game.Ring(v);
        Near(new Vector3(inner, 1f, inner), ring.innerTorus.Transform.LocalScale);
        var wild = game.Host.Scene.Instantiate(game.Queue.baseRainbowTorus, game.Queue.Node);
        wild.Init(v);
        Near(new Vector3(inner, 0.99f, inner), wild.innerTorus.Transform.LocalScale);
    }

    [Fact]
    public void The_ghost_ring_takes_the_size_but_keeps_its_glass_look()
    {
        var game = TestGame.Start();
        var ghost = game.Row.projectedTorus;
        var before = ghost.BodyColor;
        ghost.InitGlass(6);
        Assert.Equal(6, ghost.Value);
        Assert.Equal(Torus.GetScale(6, 1), ghost.Transform.LocalScale);
        Assert.Equal(new Vector3(0.7f, 1f, 0.7f), ghost.innerTorus.Transform.LocalScale);
        // InitGlass sets value and size like Init but does not repaint, otherwise the ghost would
        // turn into an opaque ring of colour 6.
        Assert.Equal(before, ghost.BodyColor);
        Assert.True(before.W < 1f, "The ghost ring is see-through.");
    }

    [Fact]
    public void A_ring_vanishes_in_a_quarter_second_with_a_fading_splash_of_its_palette_colour()
    {
        var game = TestGame.Start().Quiet();
        var bomb = game.Ring(1004);
        var splash = bomb.splash.GetComponentInChildren<Pegs.Engine.MeshRenderer>(includeInactive: true)!;
        bomb.Disappear();
        Assert.False(bomb.outerTorus.ActiveSelf || bomb.middleTorus.ActiveSelf || bomb.innerTorus.ActiveSelf);
        Assert.False(bomb.vOutputs[0].Node.ActiveSelf);
        Assert.True(bomb.splash.ActiveSelf);
        // The splash takes the palette colour of value 4, not the bomb's own colour, and starts at
        // alpha 0.8.
        Assert.Equal(Torus.GetColor(4) with { W = 0.8f }, splash.material.color);

        game.Host.Step(7); // t = 7/15: half grown, half faded
        // Progress runs at 4 per second, so seven frames of 1/60 s give about 0.467: width 1.233,
        // height 1.093, alpha 0.427.
        float t = 7 * 4f / 60f;
        Assert.Equal(new Vector3(1 + 0.5f * t, 1 + 0.2f * t, 1 + 0.5f * t), bomb.splash.Transform.LocalScale);
        Assert.Equal((1 - t) * 0.8f, splash.material.color.W, 4);
        Assert.False(bomb.Node.IsDestroyed);

        // Seven frames have already passed, so the start time is counted back from now.
        double started = game.Host.Scene.Time - 7 / 60.0;
        game.Host.RunUntil(() => bomb.Node.IsDestroyed, 10, "the ring to go");
        // The ring can only go on a frame boundary, so up to one extra frame is allowed, plus a
        // little for rounding.
        Assert.InRange(game.Host.Scene.Time - started, 0.25 - 1e-6, 0.25 + 1 / 60.0 + 1e-6);
    }

    /// <summary>
    /// Measures the distance between the vectors, so the errors on all three axes together must
    /// stay within the tolerance.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");
}
