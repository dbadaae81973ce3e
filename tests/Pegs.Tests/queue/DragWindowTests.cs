using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.Desktop;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.Queue;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

/// <summary>
/// The real program in a virtual window, played by a scripted mouse drag: the host's input path
/// reaches the touch listener and the peg targets, and the landed ring is drawn on the peg.
/// </summary>
[Collection("Platform")]
public sealed class DragWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const int PressFrame = 5;
    private const int OverPegFrame = 25;
    private const int Frames = 80;
    private const int TargetPeg = 2;
    private const double MinSimilarity = 0.97;
    // A point on the front of a ring's body, in its own space, clear of the label and the peg.
    private static readonly Vector3 FrontOfBody = new(0.52f, 0.22f, -0.74f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-drag-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Uninstall();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void A_mouse_drag_from_the_active_ring_to_a_peg_lands_the_ring_there_in_the_window()
    {
        // Where the engine's camera shows the start area and the peg's foot, and where the landed ring ends up.
        var game = TestGame.Start(h => h.Store.SetString(SettingsKeys.TorusPreSequence, "1,2"));
        var camera = game.Host.Scene.MainCamera!;
        var peg = game.Pegs[TargetPeg];
        var from = Pixel(camera, TorusLine.ActiveSlot with { Y = 0f });
        var to = Pixel(camera, peg.Transform.Position with { Y = 0f });
        var ring = game.Active;
        game.Host.Drag(from, to, OverPegFrame - PressFrame);
        game.Host.RunUntil(() => !peg.IsBusy() && peg.toruses.Contains(ring), what: "ring landed in the engine");
        var body = camera.WorldToScreenPoint(ring.Transform.TransformPoint(FrontOfBody));

        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        DesktopProcess.AnswerConsent(data);
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
        {
            store.SetString(SettingsKeys.TorusPreSequence, "1,2");
            store.Flush();
        }
        var shot = Path.Combine(_dir, "drop.png");
        var run = DesktopProcess.RunInWindow("--size", $"{Width}x{Height}", "--frames", Frames.ToString(), "--screenshot", shot, "--data-dir", data,
            "--drag", $"{from.X},{from.Y}@{PressFrame}:{to.X},{to.Y}@{OverPegFrame}");
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");

        var events = File.ReadAllText(Path.Combine(data, LocalPublisherSdk.EventsFileName));
        Assert.Contains($"\"{EventNames.Move(1, TargetPeg)}\"", events);
        var png = PngImage.Load(shot);
        var (r, g, b, _) = png[(int)body.X, Height - 1 - (int)body.Y];
        var colour = Torus.GetColor(1);
        Assert.True(PngImage.Similarity(colour, r, g, b) >= MinSimilarity,
            $"The landed ring should be drawn at ({body.X:0}, {body.Y:0}) in {colour}, but that pixel is ({r}, {g}, {b}).");
    }

    private static Vector2 Pixel(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
