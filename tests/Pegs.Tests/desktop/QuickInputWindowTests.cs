using Pegs.UI;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A press and its release that reach the window within one frame still count: the X server gets
/// both from xdotool back to back, long before the game's next frame, and the small menu must open
/// all the same, whether by a click on "Menu" or a tap of Esc.
/// </summary>
[Collection("Platform")]
public sealed class QuickInputWindowTests : IDisposable
{
    private const int Frames = 150;
    // Well after the first picture is up, well before the last frame.
    private const double PressAfterSeconds = 1.0;
    private const string BigScreen = "-screen 0 2000x1200x24";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-quick-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Platform.Uninstall();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    public static TheoryData<int, int, string> Presses => new()
    {
        { 540, 960, "click" }, { 360, 640, "click" }, { 1920, 1080, "click" },
        { 540, 960, "esc" }, { 360, 640, "esc" }, { 1920, 1080, "esc" },
    };

    [WindowTheory]
    [MemberData(nameof(Presses))]
    public void A_press_released_within_one_frame_opens_the_menu(int width, int height, string press)
    {
        var game = TestGame.Start(h => { h.Platform.Screen.Width = width; h.Platform.Screen.Height = height; });
        var ui = game.System.uiMgr;
        var opener = game.Host.Scene.FindAll<OpenTinySettingsButton>().Single().GetComponent<UIElement>()!.ScreenRect;
        ui.ShowTinySettingsMenu();
        game.Host.Step();
        var go = ui.tinySettingsMenu!.Node.Find("Card")!.Find("TinySettingsContinueButton")!;
        var button = go.GetComponent<UIElement>()!.ScreenRect;
        var accent = go.GetComponent<UIImage>()!.color;
        Platform.Uninstall();

        // xdotool counts from the top left, the engine from the bottom left.
        int x = (int)opener.Center.X, y = height - (int)opener.Center.Y;
        // xdotool's own clicks and key taps wait between press and release; the XTest calls
        // made here put both in the server's queue at once.
        string act = press == "click"
            ? "t.XTestFakeButtonEvent(d, 1, 1, 0); t.XTestFakeButtonEvent(d, 1, 0, 0)"
            : "k = x.XKeysymToKeycode(d, x.XStringToKeysym(b'Escape')); t.XTestFakeKeyEvent(d, k, 1, 0); t.XTestFakeKeyEvent(d, k, 0, 0)";
        var script = $$"""
            "$@" &
            game=$!
            w=$(xdotool search --sync --pid $game | head -1)
            sleep {{PressAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}
            xdotool mousemove --window $w {{x}} {{y}} && sleep 0.3
            python3 -c "
            import ctypes
            x = ctypes.CDLL('libX11.so.6'); t = ctypes.CDLL('libXtst.so.6')
            x.XOpenDisplay.restype = ctypes.c_void_p
            d = ctypes.c_void_p(x.XOpenDisplay(None))
            {{act}}
            x.XSync(d, 0)
            " || echo "the press failed" >&2
            wait $game
            """;
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        DesktopProcess.AnswerConsent(data);
        var shot = Path.Combine(_dir, "shot.png");
        // The pointer cannot leave the X screen: it must hold the whole window.
        var run = DesktopProcess.RunScriptOnXServer(BigScreen, script, "--size", $"{width}x{height}", "--frames", Frames.ToString(), "--seed", "1",
            "--data-dir", data, "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        Assert.DoesNotContain("the press failed", run.Stderr);
        Assert.DoesNotContain("click shorter than a frame", run.Stderr);

        // The menu's "Continue" button is up in the last picture: its colour, beside its text.
        var image = PngImage.Load(shot);
        var (r, g, b, _) = image[(int)(button.X + button.Width * 0.06f), height - 1 - (int)button.Center.Y];
        const int tolerance = 40;
        bool isButton = Math.Abs(r - accent.X * 255) < tolerance && Math.Abs(g - accent.Y * 255) < tolerance && Math.Abs(b - accent.Z * 255) < tolerance;
        Assert.True(isButton, $"The menu did not open after a quick {press}: ({r}, {g}, {b}) where its Continue button would be.");
    }
}
