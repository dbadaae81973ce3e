/*
 * Launches the game in wide windows and checks where texts, buttons and the promotion tile land in
 * window pixels. The allowed area is a column centred in the window, whose width Column derives
 * from the window's height alone. One test looks closely at the start screen; the other opens each
 * entry of the Screens table by name, lets some frames pass and gathers whatever sticks out of the
 * column.
 */
using Pegs.SceneSetup;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Controls;

/// <summary>In a wide window every screen's content stands with the board, in the middle, not out at the window's sides.</summary>
[Collection("Platform")]
public sealed class LandscapeCentringTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    [InlineData(1200, 400)]
    public void The_start_screen_stands_in_the_middle_with_the_board(int width, int height)
    {
        using var launch = new WindowLaunch(width, height);
        launch.Sdk.EventsEnabled = true;
        launch.Step(3);

        var start = launch.Game.uiMgr.startMenu;
        float column = Column(height);
        foreach (var text in start.GetComponentsInChildren<UIText>())
        {
            if (string.IsNullOrEmpty(text.text)) continue;
            float x = text.GetComponent<UIElement>()!.ScreenRect.Center.X;
            // The tolerance is 2% of the width to either side of the middle: 38.4 pixels at 1920,
            // 24 at 1200.
            Assert.True(Math.Abs(x - width / 2f) < width * 0.02f, $"\"{text.text}\" stands at x {x:F0} of {width}.");
        }
        var tile = launch.Layer.crossPromoTile.GetComponent<UIElement>()!.ScreenRect;
        // The extra pixel at each edge absorbs rounding in the layout.
        Assert.True(tile.X >= width / 2f - column / 2f - 1 && tile.X + tile.Width <= width / 2f + column / 2f + 1,
            $"The \"More games\" tile stands at {tile} outside the board's column.");
    }

    /// <summary>Opens a screen on a launch that has answered the privacy card (the privacy card itself asks a new player).</summary>
    private static readonly Dictionary<string, Action<WindowLaunch>> Screens = new()
    {
        ["start"] = _ => { },
        ["privacy card"] = launch => launch.Sdk.ShowConsentBanner(),
        ["game"] = launch => launch.Game.uiMgr.ShowGameMenu(),
        ["menu"] = launch => launch.Game.uiMgr.ShowTinySettingsMenu(),
        ["tuning"] = launch => launch.Game.uiMgr.ShowSettingsMenu(),
        ["leaderboard"] = launch => launch.Layer.Show(new OverlayRequest(OverlayKind.Leaderboard, null, true)
        {
            Scores = [new LeaderboardEntry(123456, new DateTime(2026, 5, 1).Ticks), new LeaderboardEntry(789, new DateTime(2026, 4, 30).Ticks)],
        }),
        ["rating"] = launch => launch.Layer.Show(new OverlayRequest(OverlayKind.RatingPrompt, null, true)),
        ["restore"] = launch => launch.Sdk.RestorePurchases(),
        ["privacy settings"] = launch => launch.Sdk.ShowConsentSettings(null),
        ["more games"] = launch => launch.Layer.ShowCrossPromoCard(),
        ["advert"] = launch => launch.Sdk.ShowRewardedVideo(_ => { }),
        ["level-up"] = launch =>
        {
            // The level-up panel is switched on by hand over the game screen, so no points need to
            // be earned first.
            launch.Game.uiMgr.ShowGameMenu();
            launch.Game.gameMgr.levelMgr.levelUpLvl1Container!.SetActive(true);
        },
        ["revive"] = launch =>
        {
            // Init runs only after the menu is active; the test then waits for the skip button
            // that follows.
            launch.Game.uiMgr.ShowPreFinishMenu();
            launch.Game.gameMgr.reviveMenu!.SetActive(true);
            launch.Game.gameMgr.reviveMenu.GetComponent<ReviveMenu>()!.Init();
        },
        ["finish"] = launch => launch.Game.uiMgr.ShowFinishMenu(false),
        ["tutorial done"] = launch => launch.Game.uiMgr.ShowTutorialCompleteMenu(),
    };

    /// <summary>
    /// Pairs both window sizes with each key of Screens, giving 30 cases. Only the name is passed
    /// on, and the test looks the action up again, so a screen added to the table is covered
    /// without further changes.
    /// </summary>
    public static TheoryData<int, int, string> Cases()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (1920, 1080), (3840, 2160) })
            foreach (var name in Screens.Keys) data.Add(w, h, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_and_button_stands_in_the_boards_column(int width, int height, string screen)
    {
        // Only the privacy card case starts with consent unanswered; elsewhere it counts as
        // answered, so the card does not come up over the screen under test.
        using var launch = new WindowLaunch(width, height, consentAnswered: screen != "privacy card");
        launch.Step(3);
        Screens[screen](launch);
        // The revive offer's skip button comes up after its wait.
        launch.Step(screen == "revive" ? (int)(ReviveMenu.SkipDelaySeconds * 60) + 10 : 3);

        // Half the column to each side of the window's middle, widened by one pixel for rounding.
        float left = width / 2f - Column(height) / 2f - 1, right = width / 2f + Column(height) / 2f + 1;
        var outside = new List<string>();
        foreach (var root in launch.Scene.Roots)
        {
            // Only active roots that carry a canvas themselves are searched; the board's own nodes
            // are not part of this check.
            if (root.GetComponent<Canvas>() == null || !root.ActiveInHierarchy) continue;
            foreach (var text in root.GetComponentsInChildren<UIText>())
            {
                if (!text.IsActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)) continue;
                var rect = text.GetComponent<UIElement>()!.ScreenRect;
                if (rect.X < left || rect.X + rect.Width > right) outside.Add($"\"{text.text.Replace('\n', ' ')}\" at {rect.X:F0}..{rect.X + rect.Width:F0}");
            }
            foreach (var button in root.GetComponentsInChildren<UIButton>())
            {
                if (!button.IsActiveAndEnabled) continue;
                var rect = button.GetComponent<UIElement>()!.ScreenRect;
                if (rect.X < left || rect.X + rect.Width > right) outside.Add($"{button.Node.Name} at {rect.X:F0}..{rect.X + rect.Width:F0}");
            }
        }
        // Offenders are collected first and reported together, so one failure lists everything
        // outside the column of that screen.
        Assert.True(outside.Count == 0, $"{screen} at {width}x{height}, the board's column is {left:F0}..{right:F0}: " + string.Join("; ", outside));
    }

    /// <summary>The width of the board's portrait column in a window of this height, in pixels.</summary>
    private static float Column(int height) => PortraitColumn.MaxWidth * height / Canvas.ReferenceHeight;
}
