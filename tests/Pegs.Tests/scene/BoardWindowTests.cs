using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.Desktop;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// The real program at launch, in a virtual window: the dealt rings and the restored rings are
/// drawn in their palette colours exactly where the game's camera puts them.
/// </summary>
[Collection("Platform")]
public sealed class BoardWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Frames = 10;
    // Shading scales a colour; its direction in RGB space stays. Neighbouring palette entries differ far more.
    private const double MinSimilarity = 0.97;
    private const int MinBrightness = 60;

    // A point on the front of a ring's body, in the ring's own space: above the lighter band round
    // its middle, beside its label (short ones here), and clear of the ring stacked above.
    private static readonly Vector3 FrontOfBody = new(0.52f, 0.22f, -0.74f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-board-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Uninstall();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void A_new_player_sees_the_dealt_rings_and_the_restored_peg_where_the_camera_puts_them()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        DesktopProcess.AnswerConsent(data);
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
        {
            Seed(store);
            store.Flush();
        }

        var shot = Path.Combine(_dir, "board.png");
        var run = DesktopProcess.RunInWindow("--size", $"{Width}x{Height}", "--frames", Frames.ToString(), "--screenshot", shot, "--data-dir", data);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        var png = PngImage.Load(shot);

        // The same launch in the engine, for where each ring is and where the camera projects it.
        var game = TestGame.Start(h => Seed(h.Store));
        game.Host.Step(Frames - 1);
        var camera = game.Host.Scene.MainCamera!;
        var peg = game.Pegs[0];
        var expected = new (string what, Torus ring, int value)[]
        {
            ("active ring", game.Active, 1),
            ("next ring", game.Next, 2),
            ("bottom ring of peg 0", peg.toruses[0], 3),
            ("top ring of peg 0", peg.toruses[1], 4),
        };
        Assert.Equal(Pegs.Core.TorusLine.ActiveSlot, game.Active.Transform.LocalPosition);
        foreach (var (what, ring, value) in expected)
        {
            Assert.Equal(value, ring.Value);
            var pixel = camera.WorldToScreenPoint(ring.Transform.TransformPoint(FrontOfBody));
            var colour = Torus.GetColor(value);
            var (r, g, b, _) = png[(int)pixel.X, Height - 1 - (int)pixel.Y];
            double similarity = PngImage.Similarity(colour, r, g, b);
            Assert.True(similarity >= MinSimilarity && Math.Max(r, Math.Max(g, b)) >= MinBrightness,
                $"The {what} ({value}) should be drawn at ({pixel.X:0}, {pixel.Y:0}) in {colour}, but that pixel is ({r}, {g}, {b}).");
        }
    }

    private static void Seed(ISettingsStore store)
    {
        store.SetString(SettingsKeys.TorusPreSequence, "1,2");
        // StoredValues writes through the installed platform; a bare store gets the same text.
        store.SetString(SettingsKeys.TorusKey(0), Convert.ToBase64String([1, 3, 0, 0, 0, 4, 0, 0, 0]));
    }
}
