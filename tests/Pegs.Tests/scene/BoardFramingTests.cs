/*
 * Checks that the camera shows the whole board at many window sizes, and that wide windows keep
 * the buttons near it. Tests set the screen size, step a frame so that the framing can react, then
 * read the camera's field of view or project points to pixels.
 */
using System.Numerics;
using Pegs.SceneSetup;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;

/// <summary>The camera keeps its design angle where the board fits and widens only as far as a narrow or flat window needs.</summary>
[Collection("Platform")]
public sealed class BoardFramingTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// Rows at least 0.5625 as wide as they are high, such as 540 by 960, keep the design angle.
    /// Rows at 0.46 or less, such as 360 by 780, need a wider one.
    /// </summary>
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(720, 1280, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(300, 900, false)]
    [InlineData(360, 780, false)]
    [InlineData(300, 300, true)]
    [InlineData(3840, 2160, true)]
    [InlineData(3000, 1000, true)]
    [InlineData(1000, 3000, false)]
    public void Every_peg_and_the_queue_are_in_view_and_the_design_angle_stays_where_the_board_fits(int width, int height, bool designAngle)
    {
        // The size is set while the game is being arranged, so the scene starts in this window and
        // is not resized later.
        var game = TestGame.Start(h =>
        {
            h.Platform.Screen.Width = width;
            h.Platform.Screen.Height = height;
        });
        game.Host.Step();
        var camera = game.Host.Scene.MainCamera!;
        if (designAngle) Assert.Equal(BoardFraming.DesignFieldOfView, camera.fieldOfView);
        else Assert.True(camera.fieldOfView > BoardFraming.DesignFieldOfView, $"{camera.fieldOfView}° at {width}x{height}");

        var points = new List<Vector3>();
        BoardFraming.BoardPoints(game.Game, points);
        foreach (var point in points)
        {
            var pixel = camera.WorldToScreenPoint(point);
            Assert.True(pixel.X >= 0 && pixel.X <= width && pixel.Y >= 0 && pixel.Y <= height,
                $"{point} is drawn at ({pixel.X:0}, {pixel.Y:0}), outside {width}x{height}.");
        }
    }

    // The view is worked out again only when something it reads changed: each change here must reach it.
    [Fact]
    public void The_view_follows_a_resize_a_moved_peg_and_a_view_set_from_outside()
    {
        var game = TestGame.Start();
        var host = game.Host;
        var camera = host.Scene.MainCamera!;
        host.Step();
        Assert.Equal(BoardFraming.DesignFieldOfView, camera.fieldOfView);

        host.Platform.Screen.Width = 300;
        host.Step();
        float narrow = camera.fieldOfView;
        Assert.True(narrow > BoardFraming.DesignFieldOfView);

        var peg = game.Peg(0).Transform;
        peg.LocalPosition += new Vector3(-20f, 0f, 0f);
        host.Step();
        Assert.True(camera.fieldOfView > narrow, "a peg moved further out widens the view");
        // The peg goes back before the width does, so that the window is the only thing left that
        // could keep the view wide.
        peg.LocalPosition += new Vector3(20f, 0f, 0f);

        host.Platform.Screen.Width = 540;
        host.Step();
        Assert.Equal(BoardFraming.DesignFieldOfView, camera.fieldOfView);
        // A field of view written from outside must be replaced on the next frame, although
        // neither the window nor the board has changed.
        camera.fieldOfView = 90f;
        host.Step();
        Assert.Equal(BoardFraming.DesignFieldOfView, camera.fieldOfView);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(3840, 1280)]
    public void In_a_wide_window_the_game_screen_buttons_stand_beside_the_board_not_in_the_far_corners(int width, int height)
    {
        var game = TestGame.Start(h =>
        {
            h.Platform.Screen.Width = width;
            h.Platform.Screen.Height = height;
        });
        game.System.uiMgr.ShowGameMenu();
        game.Host.Step(2);
        var camera = game.Host.Scene.MainCamera!;
        var queue = camera.WorldToScreenPoint(game.Queue.Transform.TransformPoint(Pegs.Core.TorusLine.ActiveSlot));
        // Converts the column's width from canvas units to pixels, as the canvas scales with the
        // window's height. Half of it is the furthest the button may stand from the queue and from
        // the window's middle.
        float column = PortraitColumn.MaxWidth * height / Canvas.ReferenceHeight;
        var newRings = game.Queue.replaceRingsButton.GetComponent<UIElement>()!.ScreenRect.Center;
        Assert.True(MathF.Abs(newRings.X - queue.X) <= column / 2, $"New rings at x {newRings.X:0}, the queue at {queue.X:0}.");
        Assert.True(MathF.Abs(newRings.X - width / 2f) <= column / 2);
    }
}
