using System.Numerics;
using Pegs.Desktop.Rendering;
using Pegs.Tests.Engine;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;

/// <summary>
/// The floor as the window's backdrop: where it fills the window the frame is cleared to its
/// colour and its far edge fades into a haze at the window's top; where the camera is tilted up
/// so far that the sky shows, the floor is drawn as a plane and the sky keeps its own colour.
/// </summary>
[Collection("Platform")]
public sealed class FloorBackdropWindowTests : IDisposable
{
    // The rasteriser's and the 8-bit channels' rounding: the haze and the sky differ by far more.
    private const int Tolerance = 3;
    private const float GameTilt = 60f;
    private const float SkyTilt = 20f;

    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        Platform.Uninstall();
        _dir.Dispose();
    }

    [WindowTheory]
    [InlineData(540, 960, GameTilt)]
    [InlineData(1920, 1080, GameTilt)]
    [InlineData(540, 960, SkyTilt)]
    [InlineData(1920, 1080, SkyTilt)]
    public void The_window_top_shows_the_floors_haze_or_the_sky_where_the_floor_ends(int width, int height, float tilt)
    {
        // The colours the scene itself gives its sky, floor and haze.
        var game = Support.TestGame.Start();
        var scene = game.Host.Scene;
        var sky = scene.MainCamera!.backgroundColor;
        var wash = scene.FindAll<FloorWash>().Single();
        var floor = wash.Node.GetComponent<MeshRenderer>()!.material.color;
        Platform.Uninstall();
        var expected = tilt == SkyTilt ? sky : floor * wash.farTint;

        var data = Path.Combine(_dir.Path, "data");
        Directory.CreateDirectory(data);
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
        {
            store.SetFloat(SettingsKeys.CameraRotationX, tilt);
            store.Flush();
        }
        DesktopProcess.AnswerConsent(data);
        var shot = Path.Combine(_dir.Path, "shot.png");
        var run = DesktopProcess.RunInWindow("--size", $"{width}x{height}", "--frames", "30", "--seed", "1", "--data-dir", data, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");

        // The top-left corner: no card, button or text is there.
        var (r, g, b, _) = PngImage.Load(shot)[4, 1];
        var want = (R: ColorConvert.ToByte(expected.X), G: ColorConvert.ToByte(expected.Y), B: ColorConvert.ToByte(expected.Z));
        int off = Math.Max(Math.Abs(r - want.R), Math.Max(Math.Abs(g - want.G), Math.Abs(b - want.B)));
        Assert.True(off <= Tolerance, $"The window's top is ({r}, {g}, {b}), not ({want.R}, {want.G}, {want.B}) at a tilt of {tilt}°.");
    }

}
