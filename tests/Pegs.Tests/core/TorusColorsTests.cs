/*
 * Checks how a ring's value becomes a colour. The stored scheme number picks one of three static
 * tables, Torus.GetColor looks the value up in it, and a ring paints its outer, middle and inner
 * parts with the result. Bombs and parts of the wildcard use fixed colours instead. Starting a
 * TestGame comes first, because the lookup reads the scheme from the installed store.
 */
using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.Core;

[Collection("Platform")]
public sealed class TorusColorsTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// Only 1 and 4 select tables of their own; other numbers, including zero and negatives, fall
    /// back to colors3.
    /// </summary>
    public static TheoryData<int, string> Schemes => new()
    {
        { 1, "classic" }, { 2, "alternative" }, { 3, "alternative" }, { 0, "alternative" },
        { -1, "alternative" }, { 7, "alternative" }, { 4, "muted" },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void The_scheme_picks_the_table(int scheme, string table)
    {
        TestGame.Start(h => h.Store.SetInt(SettingsKeys.ColorSchemeType, scheme), firstFrame: false);
        var expected = table switch { "classic" => Torus.colors, "muted" => Torus.colors4, _ => Torus.colors3 };
        // Values start at 1 and tables at 0, so value 11 reads index 10, the last entry.
        for (int v = 1; v <= 11; v++) Assert.Equal(expected[v - 1], Torus.GetColor(v));
    }

    [Fact]
    public void The_tables_hold_the_palette()
    {
        Assert.All(new[] { Torus.colors, Torus.colors3, Torus.colors4 }, t => Assert.Equal(11, t.Length));
        Assert.Equal(Rgb(221, 0, 14), Torus.colors[0]);
        Assert.Equal(Rgb(0, 184, 221), Torus.colors[5]);
        Assert.Equal(Rgb(143, 38, 217), Torus.colors3[5]);
        Assert.Equal(Rgb(111, 0, 15), Torus.colors4[6]);
        // Ten is black everywhere; in the classic scheme eleven repeats one, elsewhere it is grey.
        Assert.All(new[] { Torus.colors, Torus.colors3, Torus.colors4 }, t => Assert.Equal(Rgb(0, 0, 0), t[9]));
        Assert.Equal(Torus.colors[0], Torus.colors[10]);
        Assert.Equal(Rgb(92, 92, 92), Torus.colors3[10]);
        Assert.Equal(Rgb(92, 92, 92), Torus.colors4[10]);
        Assert.Equal(Torus.colors3[8], Torus.colors4[8]);
        Assert.Equal(Rgb(85, 0, 221), Torus.colors4[8]);
        Assert.All(new[] { Torus.colors, Torus.colors3, Torus.colors4 }.SelectMany(t => t), c => Assert.Equal(1f, c.W));
    }

    [Fact]
    public void The_scheme_is_read_at_every_lookup()
    {
        var game = TestGame.Start(firstFrame: false);
        Assert.Equal(Torus.colors[2], Torus.GetColor(3));
        // Changing the setting in a running game takes effect at the next lookup, so GetColor must
        // not cache the table.
        game.Host.Store.SetInt(SettingsKeys.ColorSchemeType, 4);
        Assert.Equal(Torus.colors4[2], Torus.GetColor(3));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Each_kind_takes_its_colours(int scheme)
    {
        var game = TestGame.Start(h => h.Store.SetInt(SettingsKeys.ColorSchemeType, scheme));
        var plain = game.Ring(6);
        Assert.All(Parts(plain), c => Assert.Equal(Torus.GetColor(6), c));

        var bomb = game.Ring(1006);
        Assert.All(Parts(bomb), c => Assert.Equal(BombTorus.bombColor, c));

        var wild = game.Host.Scene.Instantiate(game.Queue.baseRainbowTorus, game.Queue.Node);
        var templateOuter = Parts(wild)[0];
        wild.Init(6);
        var parts = Parts(wild);
        // Init leaves the wildcard's outer part as the template has it, and the inner part is the
        // same gold in each scheme tried; neither follows the value 6.
        Assert.Equal(templateOuter, parts[0]);
        Assert.Equal(Rgb(255, 186, 40), parts[2]);
    }

    [Fact]
    public void SetColor_paints_the_whole_body()
    {
        var game = TestGame.Start();
        var ring = game.Ring(2);
        // The alpha of 1.3 lies outside the usual 0 to 1 range, which shows that SetColor stores
        // the vector without clamping.
        var c = new Vector4(0.1f, 0.2f, 0.3f, 1.3f);
        ring.SetColor(c);
        Assert.All(Parts(ring), p => Assert.Equal(c, p));
        Assert.Equal(c, ring.BodyColor);
    }

    [Fact]
    public void Bomb_colours_are_fixed()
    {
        Assert.Equal(new Vector4(0, 0, 0, 1), BombTorus.bombColor);
        Assert.Equal(Rgb(255, 128, 0), BombTorus.bombFire);
    }

    /// <summary>
    /// The order is outer, middle, inner, so index 0 is the outer part and index 2 the inner.
    /// Inactive renderers are included, so a hidden part can still be read.
    /// </summary>
    private static Vector4[] Parts(Torus t) => new[] { t.outerTorus, t.middleTorus, t.innerTorus }
        .Select(n => n.GetComponentInChildren<Pegs.Engine.MeshRenderer>(includeInactive: true)!.material.color).ToArray();

    /// <summary>
    /// Scales bytes to 0..1 with full alpha, so 221 becomes about 0.867. The comparisons are exact,
    /// with no tolerance.
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
