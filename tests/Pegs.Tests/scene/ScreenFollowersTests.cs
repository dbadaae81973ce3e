using System.Numerics;
using Pegs.SceneSetup;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// The parts that fit the screen's elements to the window and the texts to the floor do nothing on
/// a frame where nothing they read changed. What they read can still change on any frame: the
/// window turns or narrows, something else moves their element, the floor takes another colour.
/// </summary>
[Collection("Platform")]
public sealed class ScreenFollowersTests
{
    private static TestGame Launch(int width, int height)
    {
        var game = TestGame.Start(h =>
        {
            h.Platform.Screen.Width = width;
            h.Platform.Screen.Height = height;
        });
        game.Host.Step(3);
        return game;
    }

    // What each follower sets, in the scene's order of creation.
    private static List<string> Fitted(Scene scene)
    {
        var fitted = new List<string>();
        static string Rect(Node node) => node.GetComponent<UIElement>() is { } e ? $"{e.anchor} {e.anchoredPosition} {e.size}" : "";
        foreach (var c in scene.FindAll<CornerButtonSize>())
            fitted.Add($"{c.Node.Name} {Rect(c.Node)} {c.Node.GetComponentInChildren<UIText>(includeInactive: true)?.fontSize}");
        foreach (var c in scene.FindAll<PortraitColumn>()) fitted.Add($"{c.Node.Name} {Rect(c.Node)}");
        foreach (var c in scene.FindAll<LandscapeAnchor>()) fitted.Add($"{c.Node.Name} {Rect(c.Node)}");
        return fitted;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(300, 900)]
    public void After_a_resize_the_elements_stand_as_in_a_window_opened_at_that_size(int width, int height)
    {
        var game = Launch(540, 960);
        var before = Fitted(game.Host.Scene);
        game.Host.Platform.Screen.Width = width;
        game.Host.Platform.Screen.Height = height;
        // One frame: the canvas lays out at its end, and a follower that waited for that would be late.
        game.Host.Step();

        var resized = Fitted(game.Host.Scene);
        Assert.NotEqual(before, resized);
        Assert.Equal(Fitted(Launch(width, height).Host.Scene), resized);
    }

    [Theory]
    [InlineData("portrait column")]
    [InlineData("landscape anchor")]
    public void An_element_moved_by_something_else_is_put_back(string follower)
    {
        var game = Launch(1280, 720);
        var scene = game.Host.Scene;
        var expected = Fitted(scene);
        // Each puts back what it owns: the column its whole rectangle, the anchor its place.
        if (follower == "portrait column")
        {
            var element = scene.FindAll<PortraitColumn>().First().GetComponent<UIElement>()!;
            element.anchoredPosition = new Vector2(123f, 45f);
            element.size = new Vector2(7f, 8f);
        }
        else scene.FindAll<LandscapeAnchor>().First().GetComponent<UIElement>()!.anchoredPosition = new Vector2(123f, 45f);
        game.Host.Step();
        Assert.Equal(expected, Fitted(scene));
    }

    [Fact]
    public void Texts_over_the_floor_change_ink_with_the_floor()
    {
        var game = Launch(540, 960);
        var floor = game.Game.floor!.GetComponent<MeshRenderer>()!.material;
        var inks = game.Host.Scene.FindAll<FloorInk>().ToList();
        Assert.NotEmpty(inks);
        static Vector4 Ink(FloorInk ink) => ink.GetComponent<UIText>()?.color ?? ink.GetComponent<WorldText>()!.color;

        floor.color = new Vector4(0.95f, 0.95f, 0.95f, 1f);
        game.Host.Step();
        Assert.All(inks, ink => Assert.Equal(ink.darkInk, Ink(ink)));
        floor.color = new Vector4(0.05f, 0.05f, 0.1f, 1f);
        game.Host.Step();
        Assert.All(inks, ink => Assert.Equal(ink.lightInk, Ink(ink)));

        // A colour given by something else, to world texts and then to screen texts, gives way to the ink.
        var world = inks.Select(ink => ink.GetComponent<WorldText>()).OfType<WorldText>().ToList();
        var ui = inks.Select(ink => ink.GetComponent<UIText>()).OfType<UIText>().ToList();
        Assert.NotEmpty(world);
        Assert.NotEmpty(ui);
        foreach (var text in world) text.color = new Vector4(1f, 0f, 1f, 1f);
        game.Host.Step();
        Assert.All(inks, ink => Assert.Equal(ink.lightInk, Ink(ink)));
        foreach (var text in ui) text.color = new Vector4(1f, 0f, 1f, 1f);
        game.Host.Step();
        Assert.All(inks, ink => Assert.Equal(ink.lightInk, Ink(ink)));
    }
}
