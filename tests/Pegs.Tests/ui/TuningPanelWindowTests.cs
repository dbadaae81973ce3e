using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.Desktop;
using Pegs.Tests.SceneSetup;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// The tuning panel in the real program, in a virtual window: F2 opens it, the peg count is typed
/// over and applied, and the reloaded scene stands two pegs with their saved rings where the
/// camera puts them.
/// </summary>
[Collection("Platform")]
public sealed class TuningPanelWindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private const int OpenFrame = 5, FieldFrame = 10, EraseFrame = 13, TypeFrame = 15, ApplyFrame = 20, Frames = 60;
    private const double MinSimilarity = 0.97;
    private const int MinBrightness = 60;
    // A point on the front of a ring's body, in the ring's own space, beside its label.
    private static readonly System.Numerics.Vector3 FrontOfBody = new(0.52f, 0.22f, -0.74f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-tuning-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Uninstall();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static void SeedBoard(ISettingsStore store)
    {
        // Saved arrays as StoredValues writes them: the marker byte, then each ring little-endian.
        store.SetString(SettingsKeys.TorusKey(0), Convert.ToBase64String([1, 3, 0, 0, 0, 4, 0, 0, 0]));
        store.SetString(SettingsKeys.TorusKey(1), Convert.ToBase64String([1, 6, 0, 0, 0]));
        store.SetString(SettingsKeys.TorusKey(2), Convert.ToBase64String([1, 9, 0, 0, 0]));
    }

    [WindowFact]
    public void Typing_a_peg_count_of_2_and_applying_reloads_two_pegs_with_their_saved_rings()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        DesktopProcess.AnswerConsent(data);
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
        {
            SeedBoard(store);
            store.Flush();
        }

        // Where the panel's field and button are, from the same scene in the engine.
        var before = TestGame.Start(h => SeedBoard(h.Store));
        var ui = before.System.uiMgr;
        ui.ShowSettingsMenu();
        before.Host.Scene.EventSystem.LayoutCanvases();
        var field = ui.saveSettingsButton.poleCountInput.GetComponent<UIElement>()!.ScreenRect.Center;
        var apply = ui.saveSettingsButton.GetComponent<UIElement>()!.ScreenRect.Center;
        Platform.Uninstall();

        var shot = Path.Combine(_dir, "tuned.png");
        var run = DesktopProcess.RunInWindow("--size", $"{Width}x{Height}", "--frames", Frames.ToString(), "--screenshot", shot, "--data-dir", data,
            "--key", $"f2@{OpenFrame}", "--click", $"{field.X:0},{field.Y:0}@{FieldFrame}", "--key", $"backspace@{EraseFrame}",
            "--key", $"2@{TypeFrame}", "--click", $"{apply.X:0},{apply.Y:0}@{ApplyFrame}");
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
            Assert.Equal(2, store.GetInt(SettingsKeys.PivotCount, 0));
        var png = PngImage.Load(shot);

        // The reloaded scene in the engine: two pegs, the saved rings of those two.
        var after = TestGame.Start(h => { SeedBoard(h.Store); h.Store.SetInt(SettingsKeys.PivotCount, 2); });
        Assert.Equal(2, after.Pegs.Count);
        var camera = after.Host.Scene.MainCamera!;
        var expected = new (string what, Torus ring, int value)[]
        {
            ("bottom ring of peg 0", after.Pegs[0].toruses[0], 3),
            ("top ring of peg 0", after.Pegs[0].toruses[1], 4),
            ("ring of peg 1", after.Pegs[1].toruses[0], 6),
        };
        foreach (var (what, ring, value) in expected)
        {
            Assert.Equal(value, ring.Value);
            var pixel = camera.WorldToScreenPoint(ring.Transform.TransformPoint(FrontOfBody));
            var colour = Torus.GetColor(value);
            var (r, g, b, _) = png[(int)pixel.X, Height - 1 - (int)pixel.Y];
            Assert.True(PngImage.Similarity(colour, r, g, b) >= MinSimilarity && Math.Max(r, Math.Max(g, b)) >= MinBrightness,
                $"The {what} ({value}) should be drawn at ({pixel.X:0}, {pixel.Y:0}) in {colour}, but that pixel is ({r}, {g}, {b}).");
        }
    }
}
