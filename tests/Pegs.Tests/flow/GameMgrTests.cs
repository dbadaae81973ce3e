/*
 * Checks how the game manager dresses the scene at launch and how it treats a drag of the active
 * ring. A case stores its settings or names a cohort before the launch, then reads the resulting
 * floor, light, camera or discard node. The drag cases call MoveActiveTorus, HighlightPivot and
 * CompleteMoveAction in the order of a real move, because the release acts on the peg highlighted
 * last.
 */
using System.Numerics;
using Pegs.Flow;
using Pegs.Storage;
using Pegs.Rules;

namespace Pegs.Tests.Flow;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which these cases need because they
/// arrange state through the static Platform.Current and StoredValues.
/// </summary>
[Collection("Platform")]
public class GameMgrTests
{
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static Vector4 ImageColor(Pegs.Engine.Node node) => node.GetComponent<Pegs.Engine.WorldImage>()!.color;

    [Theory]
    [InlineData(1, 1f, 229, 219)]
    [InlineData(2, 0f, 31, 41)]
    public void Floor_colours_follow_the_scheme(int scheme, float floor, int line, int circle)
    {
        var game = new TestGame(arrange: () => Platform.Current.Settings.SetInt(SettingsKeys.ColorSchemeType, scheme));
        Assert.Equal(new Vector4(floor, floor, floor, 1f), game.Game.FloorColor);
        Assert.Equal(Rgb(line, line, line), ImageColor(game.Game.line!));
        Assert.All(game.Game.groundCircles, c => Assert.Equal(Rgb(circle, circle, circle), ImageColor(c)));
        Assert.Equal(GameMgr.PlainLightRotation, game.Game.floorLight!.Transform.LocalEulerAngles);
    }

    [Theory]
    [InlineData(0, 0)]         // level 1
    [InlineData(28672, 0)]     // level 8 wraps to the first colour
    [InlineData(1024, 1)]      // level 2
    public void Zoning_tints_the_floor_by_level(long progress, int zone)
    {
        var game = new TestGame("Zoning", arrange: () => StoredValues.SetLong(SettingsKeys.Progress, progress));
        var c = game.Game.zonings[zone];
        // The zone colour goes 40% of the way to white: a channel of 0.5 becomes 0.7, which then
        // gives 0.665 on the line and landing images and 0.63 on the circles.
        var floor = c + 0.4f * (Vector4.One - c);
        Assert.Equal(floor, game.Game.FloorColor);
        // Scaling the whole vector scales alpha too, so alpha is put back to 1.
        var shaded = (floor * 0.95f) with { W = 1f };
        Assert.Equal(shaded, ImageColor(game.Game.line!));
        Assert.All(game.Game.pivotsMgr.GetPivotsLandImages(), image => Assert.Equal(shaded, image.color));
        Assert.All(game.Game.groundCircles, n => Assert.Equal((floor * 0.9f) with { W = 1f }, ImageColor(n)));
        Assert.Equal(GameMgr.ZoningLightRotation, game.Game.floorLight!.Transform.LocalEulerAngles);
    }

    [Theory]
    [InlineData(null, 5f, 40f, -20f, 55f)]
    [InlineData("Camera_angle_50", 0f, 32f, -33f, 50f)]
    public void The_camera_comes_from_the_store_unless_the_cohort_fixes_it(string? cohort, float x, float y, float z, float pitch)
    {
        var game = new TestGame(cohort, arrange: () =>
        {
            var settings = Platform.Current.Settings;
            // Both cases store these values, and each differs from what the cohort case expects,
            // so a stored value leaking past the cohort fails the test.
            settings.SetFloat(SettingsKeys.CameraOffsetX, 5f);
            settings.SetFloat(SettingsKeys.CameraOffsetY, 40f);
            settings.SetFloat(SettingsKeys.CameraOffsetZ, -20f);
            settings.SetFloat(SettingsKeys.CameraRotationX, 55f);
        });
        var camera = game.Host.Scene.MainCamera!;
        Assert.Equal(new Vector3(x, y, z), camera.Transform.Position);
        Assert.Equal(pitch, camera.Transform.LocalEulerAngles.X, 3);
    }

    [Fact]
    public void Without_a_discard_peg_its_node_is_off_but_its_state_is_still_saved()
    {
        var game = new TestGame(arrange: () => Platform.Current.Settings.SetInt(SettingsKeys.DiscardStackMaxSize, 0));
        Assert.False(game.Discard.Node.ActiveSelf);
        // The key is absent from a new store, so finding it shows that the save ran with the peg
        // switched off.
        Assert.True(game.Host.Store.HasKey(SettingsKeys.TorusDiscard));
    }

    [Fact]
    public void The_first_drag_starts_the_game_once_and_a_release_over_nothing_puts_the_ring_back()
    {
        var game = new TestGame();
        Assert.False(game.Game.IsStarted);
        var slot = game.Active.Transform.LocalPosition;
        game.Game.MoveActiveTorus(new Vector3(3f, 0f, -5f));
        // The second move of the same drag must not track another Init event.
        game.Game.MoveActiveTorus(new Vector3(3f, 0f, -6f));
        Assert.True(game.Game.IsStarted);
        Assert.Equal(1, game.Events.Count(e => e == EventNames.Init));
        Assert.True(game.System.uiMgr.gameMenu.ActiveSelf);
        // With no peg highlighted the release has no target, so the ring returns to its slot.
        game.Game.HighlightPivot(null);
        game.Game.CompleteMoveAction();
        Assert.Equal(slot, game.Active.Transform.LocalPosition);
    }

    [Fact]
    public void In_the_tap_cohort_the_drag_neither_lifts_nor_lands()
    {
        var game = new TestGame("Tap_Moves");
        var slot = game.Active.Transform.LocalPosition;
        game.Game.MoveActiveTorus(new Vector3(3f, 0f, -5f));
        Assert.True(game.Game.IsStarted);
        Assert.Equal(slot, game.Active.Transform.LocalPosition);
        // Peg 0 is empty and highlighted, so only the cohort can keep the ring from landing.
        game.Game.HighlightPivot(game.Peg(0));
        game.Game.CompleteMoveAction();
        Assert.Equal(0, game.Peg(0).Height);
    }
}
