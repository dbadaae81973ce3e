/*
 * Starts a game under each stored colour scheme and compares the brightness of the start menu's
 * title and of each peg's ground marker with that of the floor.
 */
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;

namespace Pegs.Tests.SceneSetup;

/// <summary>Texts drawn over the floor and the pegs' ground markers must stand out from the floor the colour scheme lays.</summary>
[Collection("Platform")]
public sealed class FloorContrastTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_title_and_the_markers_contrast_with_the_floor(int scheme)
    {
        var game = TestGame.Start(h => h.Store.SetInt(SettingsKeys.ColorSchemeType, scheme)).Quiet();
        game.Host.Step(1);
        float floor = Brightness(game.Game.FloorColor);
        var title = game.Host.Scene.Roots.First(r => r.Name == "Canvas").Find("StartMenu")!.Find("Title")!.GetComponent<UIText>()!;
        // The absolute difference lets the title be lighter or darker: over a floor of 0.8 it must
        // be below 0.3.
        Assert.True(MathF.Abs(Brightness(title.color) - floor) > 0.5f, $"Title {title.color} on floor {game.Game.FloorColor}.");
        foreach (var peg in game.Pegs)
            Assert.True(MathF.Abs(Brightness(peg.landImage.color) - floor) > 0.1f, $"Marker {peg.landImage.color} on floor {game.Game.FloorColor}.");
    }

    /// <summary>
    /// Weighted sum of red, green and blue; the weights add up to 1, so white gives 1 and black 0.
    /// Alpha is ignored.
    /// </summary>
    private static float Brightness(Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
}
