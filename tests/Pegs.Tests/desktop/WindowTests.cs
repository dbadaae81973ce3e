/*
 * Takes screenshots of the showcase scene from the built program and checks them against the same
 * scene laid out by a TestHost inside the test. EngineShowcase and Element supply the expected
 * places, while Blob and PixelColor measure the picture there. Engine pixels count rows from the
 * bottom and PngImage from the top; those two measuring helpers turn the row over, so the tests
 * themselves stay in engine pixels. Picture and scene must be made for the same size, or their
 * positions do not correspond.
 */
using System.Numerics;
using Pegs.SceneSetup;
using Pegs.Tests.Support;

namespace Pegs.Tests.Desktop;

/// <summary>
/// The real program in a real (virtual) window: its screenshot must agree with what the engine
/// computes for the same scene and size, and the mouse path must reach the scene's handlers.
/// </summary>
[Collection("Platform")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// In pixels, for the marker's centre and radius; the title's centre may be off by three times
    /// as much, 6 pixels.
    /// </summary>
    private const float PixelTolerance = 2f;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Uninstall();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    public void The_picture_agrees_with_the_engine_camera_and_canvas(int width, int height)
    {
        var png = Screenshot(width, height);
        var scene = EngineShowcase(width, height);
        var camera = scene.MainCamera!;

        // The marker sphere: where the engine projects it, and as large.
        var centre = camera.WorldToScreenPoint(ShowcaseScene.MarkerPosition);
        // A point half a diameter to the camera's right lies on the sphere's outline, so its
        // distance from the centre on screen is the expected radius.
        var rim = camera.WorldToScreenPoint(ShowcaseScene.MarkerPosition + camera.Transform.Right * (ShowcaseScene.MarkerDiameter / 2));
        float radius = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(rim.X, rim.Y));
        var marker = Blob(png, new RectF(0, 0, width, height), p => p.r > 200 && p.g < 80 && p.b > 200);
        Assert.True(marker.count > 0, "No marker pixels in the screenshot.");
        Assert.InRange(marker.centre.X, centre.X - PixelTolerance, centre.X + PixelTolerance);
        Assert.InRange(marker.centre.Y, centre.Y - PixelTolerance, centre.Y + PixelTolerance);
        // A disc of n pixels has the radius sqrt(n / pi): 1257 pixels give about 20.
        Assert.InRange(MathF.Sqrt(marker.count / MathF.PI), radius - PixelTolerance, radius + PixelTolerance);

        // The title's white glyphs lie inside the title's rectangle, centred in it.
        var panel = Element(scene, "Panel").ScreenRect;
        var title = Element(scene, "Panel", "Title").ScreenRect;
        // The whole panel is searched, not just the title's rectangle, so that glyphs straying out
        // of the rectangle are found and fail the check below.
        var glyphs = Blob(png, panel, p => p.r > 200 && p.g > 200 && p.b > 200);
        Assert.True(glyphs.count > 100, $"Only {glyphs.count} title pixels.");
        Assert.True(glyphs.bounds.X >= title.X && glyphs.bounds.Y >= title.Y
                    && glyphs.bounds.X + glyphs.bounds.Width <= title.X + title.Width
                    && glyphs.bounds.Y + glyphs.bounds.Height <= title.Y + title.Height,
            $"Title glyphs {glyphs.bounds} leave the title's rectangle {title}.");
        Assert.InRange(glyphs.bounds.Center.X, title.Center.X - 3 * PixelTolerance, title.Center.X + 3 * PixelTolerance);

        // Nobody clicked: the lamp is off.
        Assert.Equal(ShowcaseClickCounter.LampOff, PixelColor(png, Element(scene, "ClickLamp").ScreenRect.Center), new ColorComparer());
    }

    [WindowFact]
    public void A_click_through_the_mouse_path_reaches_the_button_handler()
    {
        // This scene only tells where the button and the lamp are. The click happens in the
        // separate program at frame 3 of 6, which leaves frames for the lamp to change before the
        // picture is taken.
        var scene = EngineShowcase(HostDefaults.Width, HostDefaults.Height);
        var button = Element(scene, "ClickButton").ScreenRect.Center;
        var png = Screenshot(HostDefaults.Width, HostDefaults.Height, "--click", $"{button.X},{button.Y}@3", "--frames", "6");

        Assert.Equal(ShowcaseClickCounter.LampOn, PixelColor(png, Element(scene, "ClickLamp").ScreenRect.Center), new ColorComparer());
    }

    private PngImage Screenshot(int width, int height, params string[] extra)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var args = new List<string> { "--scene", ShowcaseScene.Name, "--size", $"{width}x{height}", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data") };
        // A caller's own frame count replaces the default, so the option is not passed twice.
        if (!extra.Contains("--frames")) args.AddRange(new[] { "--frames", "3" });
        args.AddRange(extra);
        var run = DesktopProcess.RunInWindow(args.ToArray());
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        var png = PngImage.Load(shot);
        // Checked before any pixel is read, because the expected positions hold only for the
        // requested size.
        Assert.Equal((width, height), (png.Width, png.Height));
        return png;
    }

    /// <summary>The showcase as the engine lays it out at this size, after one frame.</summary>
    private static Scene EngineShowcase(int width, int height)
    {
        var host = new TestHost();
        // The size is set before the scene is loaded and stepped, so that camera and canvas are
        // worked out for it.
        host.Platform.Screen.Width = width;
        host.Platform.Screen.Height = height;
        host.Load(ShowcaseScene.Name, ShowcaseScene.Build);
        host.Step();
        return host.Scene;
    }

    /// <summary>
    /// Walks down by name from the root called Canvas and throws at the first missing name. The
    /// last node is expected to carry a UIElement.
    /// </summary>
    private static UIElement Element(Scene scene, params string[] path)
    {
        var node = scene.Roots.First(n => n.Name == "Canvas");
        foreach (var name in path) node = node.Find(name) ?? throw new InvalidOperationException($"No UI node {name}.");
        return node.GetComponent<UIElement>()!;
    }

    /// <summary>Pixels matching <paramref name="match"/> inside <paramref name="area"/> (engine pixels, origin bottom left).</summary>
    private static (int count, Vector2 centre, RectF bounds) Blob(PngImage png, RectF area, Func<(byte r, byte g, byte b, byte a), bool> match)
    {
        int count = 0;
        double sx = 0, sy = 0;
        // The limits start inside out, so the first matching pixel replaces all four.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // The area is rounded outwards and cut to the picture: from 10.4 with a width of 5 it
        // covers columns 10 to 15.
        int x0 = Math.Max(0, (int)MathF.Floor(area.X)), x1 = Math.Min(png.Width, (int)MathF.Ceiling(area.X + area.Width));
        int y0 = Math.Max(0, (int)MathF.Floor(area.Y)), y1 = Math.Min(png.Height, (int)MathF.Ceiling(area.Y + area.Height));
        for (int ey = y0; ey < y1; ey++)
        for (int x = x0; x < x1; x++)
        {
            // In a picture 960 high, engine row 0 is picture row 959.
            int row = png.Height - 1 - ey;
            if (!match(png[x, row])) continue;
            count++;
            // Pixel centres are summed, while the bounds use pixel edges: a lone pixel in column 7
            // has its centre at 7.5 and spans 7 to 8.
            sx += x + 0.5;
            sy += ey + 0.5;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x + 1);
            minY = MathF.Min(minY, ey); maxY = MathF.Max(maxY, ey + 1);
        }
        // Without a match there is no average to take, and the bounds are still inside out.
        if (count == 0) return (0, Vector2.Zero, default);
        return (count, new Vector2((float)(sx / count), (float)(sy / count)), new RectF(minX, minY, maxX - minX, maxY - minY));
    }

    /// <summary>
    /// Drops the fraction of the engine point to find its pixel, and scales the channels from 0-255
    /// to 0-1 to compare them with the scene's colours.
    /// </summary>
    private static Vector4 PixelColor(PngImage png, Vector2 engine)
    {
        var p = png[(int)engine.X, png.Height - 1 - (int)engine.Y];
        return new Vector4(p.r, p.g, p.b, p.a) / 255f;
    }

    /// <summary>Colours equal to within one step in a few hundred, as 8-bit channels round.</summary>
    private sealed class ColorComparer : IEqualityComparer<Vector4>
    {
        /// <summary>
        /// Three steps of an 8-bit channel, about 0.012 on the scale from 0 to 1.
        /// </summary>
        private const float Tolerance = 3f / 255f;

        /// <summary>
        /// Alpha takes no part in the comparison.
        /// </summary>
        public bool Equals(Vector4 a, Vector4 b) => MathF.Abs(a.X - b.X) <= Tolerance && MathF.Abs(a.Y - b.Y) <= Tolerance && MathF.Abs(a.Z - b.Z) <= Tolerance;

        /// <summary>
        /// Colours that differ slightly can still be equal here and must then share a hash, which a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }

    private static class HostDefaults
    {
        public const int Width = Pegs.Desktop.HostOptions.DefaultWidth;
        public const int Height = Pegs.Desktop.HostOptions.DefaultHeight;
    }
}
