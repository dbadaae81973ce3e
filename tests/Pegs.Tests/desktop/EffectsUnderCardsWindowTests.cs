using Pegs.Tests.Engine;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Core;

/// <summary>
/// The finish burst that celebrates a level flies under the level-up card, not over it: while the
/// burst is in the air, the card's face shows only its own white, its ink and its button.
/// </summary>
[Collection("Platform")]
public sealed class EffectsUnderCardsWindowTests : IDisposable
{
    // The "2" dealt first lands on the "2" on top of peg 0 by the key "1"; the merge earns the last
    // points of level 1, and the level-up card and the burst come up together.
    private static readonly SavedBoard Save = new([[3, 1], [9, 8, 9], [5, 6], [10, 7]], Queue: "1,5", Progress: LevelMgr.ProgressStep - 1);
    private const int DropFrame = 40;
    // Half a second or so into the burst's two seconds, with the card up.
    private const int ShotFrame = 112;
    // A piece of the burst is a fully saturated colour; the card's white and ink are grey.
    private const int Saturated = 90;

    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        Platform.Uninstall();
        _dir.Dispose();
    }

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 360, 640 }, { 1920, 1080 } };

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void The_level_up_burst_flies_under_the_card(int width, int height)
    {
        var game = Save.Start(width, height);
        var panel = game.Level.levelUpLvl1Container!;
        panel.SetActive(true);
        game.Host.Step();
        var card = panel.Find("Card")!.GetComponent<UIElement>()!.ScreenRect;
        var buttons = panel.GetComponentsInChildren<UIButton>(includeInactive: true).Select(b => b.GetComponent<UIElement>()!.ScreenRect).ToList();
        Platform.Uninstall();

        var data = Save.WriteData(_dir.Path);
        var shot = _dir.File("shot.png");
        var run = DesktopProcess.RunInWindow("--size", $"{width}x{height}", "--frames", ShotFrame.ToString(), "--seed", "1", "--data-dir", data,
            "--key", $"1@{DropFrame}", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        var image = PngImage.Load(shot);

        const float margin = 0.12f;
        int white = 0, coloured = 0;
        for (int y = (int)(card.Y + card.Height * margin); y < (int)(card.Y + card.Height * (1 - margin)); y++)
        for (int x = (int)(card.X + card.Width * margin); x < (int)(card.X + card.Width * (1 - margin)); x++)
        {
            if (buttons.Any(b => x >= b.X - 4 && x <= b.X + b.Width + 4 && y >= b.Y - 4 && y <= b.Y + b.Height + 4)) continue;
            var (r, g, b, _) = image[x, height - 1 - y];
            if (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > Saturated) coloured++;
            if (r > 240 && g > 240 && b > 240) white++;
        }
        Assert.True(white > 500, $"The level-up card is not up in the picture ({white} white pixels).");
        Assert.True(coloured == 0, $"{coloured} pixels of the burst are drawn over the level-up card.");
    }
}
