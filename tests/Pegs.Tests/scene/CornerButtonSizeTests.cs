/*
 * Starts a game in a small portrait window, finds the nodes holding the two corner buttons by
 * their components and measures them in window pixels. Each button is held to minimum sizes and to
 * the window's edges, then the pair is compared. The helpers find a button's node and the canvas
 * that scales it.
 */
using Pegs.UI;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// The Tuning and Menu buttons in the top corner stay large enough to read and hit when a narrow
/// window shrinks the canvas, inside the window and clear of each other.
/// </summary>
[Collection("Platform")]
public sealed class CornerButtonSizeTests
{
    [Theory]
    [InlineData(300, 900)]
    [InlineData(360, 1280)]
    [InlineData(540, 960)]
    public void The_corner_buttons_stay_readable_in_a_narrow_window(int width, int height)
    {
        var game = TestGame.Start(h =>
        {
            h.Platform.Screen.Width = width;
            h.Platform.Screen.Height = height;
        });
        game.Host.Step(2);
        var scene = game.Host.Scene;
        // Lays the canvases out before any rectangle is read, so the measurements belong to the
        // window size set above.
        scene.EventSystem.LayoutCanvases();
        var menu = Button<OpenTinySettingsButton>(scene);
        var tuning = Button<OpenSettingsButton>(scene);
        foreach (var button in new[] { menu, tuning })
        {
            var rect = button.GetComponent<UIElement>()!.ScreenRect;
            var label = button.GetComponentInChildren<UIText>()!;
            // Font size is in canvas units; the scale factor turns it into pixels, so size 40 at a
            // scale of 0.4 gives 16 and passes.
            float letters = label.fontSize * CanvasOf(button).ScaleFactor;
            Assert.True(rect.Width >= 60 && rect.Height >= 24, $"{button.Name} is {rect.Width:0}x{rect.Height:0} px.");
            Assert.True(letters >= 14, $"{button.Name}'s label is {letters:0.0} px.");
            Assert.True(rect.X >= 0 && rect.X + rect.Width <= width && rect.Y + rect.Height <= height, $"{button.Name} leaves the window: {rect}.");
        }
        var a = menu.GetComponent<UIElement>()!.ScreenRect;
        var b = tuning.GetComponent<UIElement>()!.ScreenRect;
        // Two spans overlap when each starts before the other ends; buttons that merely touch
        // pass.
        Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width, "The Menu and Tuning buttons overlap.");
    }

    private static Canvas CanvasOf(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<Canvas>() is { } canvas) return canvas;
        throw new InvalidOperationException($"{node.Name} is on no canvas.");
    }

    private static Node Button<T>(Scene scene) where T : Component =>
        scene.FindAll<T>().Single().Node;
}
