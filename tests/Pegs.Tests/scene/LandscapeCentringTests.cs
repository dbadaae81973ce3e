using Pegs.SceneSetup;
using Pegs.Tests.Engine;
using Pegs.UI;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;

/// <summary>In a wide window every screen's content stands with the board, in the middle, not out at the window's sides.</summary>
[Collection("Platform")]
public sealed class LandscapeCentringTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1200, 400)]
    public void The_start_screen_stands_in_the_middle_with_the_board(int width, int height)
    {
        var cards = new StandInCards();
        var clock = new FakeClock();
        using var dir = new TempDirectory();
        using var sdk = new LocalPublisherSdk(dir.Path, clock, new RecordingErrorLog(), overlays: cards);
        sdk.EventsEnabled = true;
        var platform = new Platform
        {
            Settings = new MemorySettingsStore(), Clock = clock, Random = new SeededRandom(1), Sdk = sdk,
            Leaderboard = new Support.RecordingLeaderboard(), Haptics = new RecordingHaptics(), Log = new RecordingErrorLog(), Overlays = cards,
        };
        platform.Screen.Width = width;
        platform.Screen.Height = height;
        Platform.Install(platform);
        SampleScene.Register(platform.Scenes);
        platform.Scenes.Load(SampleScene.Name);
        for (int i = 0; i < 3; i++) platform.Scenes.Tick(1f / 60f);
        var scene = platform.Scenes.Active!;
        scene.EventSystem.LayoutCanvases();

        var start = Pegs.Flow.GameSystem.Find(scene)!.uiMgr.startMenu;
        float column = PortraitColumn.MaxWidth * height / Canvas.ReferenceHeight;
        foreach (var text in start.GetComponentsInChildren<UIText>())
        {
            if (string.IsNullOrEmpty(text.text)) continue;
            float x = text.GetComponent<UIElement>()!.ScreenRect.Center.X;
            Assert.True(Math.Abs(x - width / 2f) < width * 0.02f, $"\"{text.text}\" stands at x {x:F0} of {width}.");
        }
        var tile = cards.Layer!.crossPromoTile.GetComponent<UIElement>()!.ScreenRect;
        Assert.True(tile.X >= width / 2f - column / 2f - 1 && tile.X + tile.Width <= width / 2f + column / 2f + 1,
            $"The \"More games\" tile stands at {tile} outside the board's column.");
    }
}
