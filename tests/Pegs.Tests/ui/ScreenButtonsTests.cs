using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Tests.Support;

namespace Pegs.Tests.UI;

/// <summary>"New rings" and "Clear" belong to a game in play: on the other screens they are gone and a press where they stood does nothing.</summary>
[Collection("Platform")]
public sealed class ScreenButtonsTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    public enum Screen { Start, Game, PreFinish, Finish }

    [Theory]
    [InlineData(Screen.Start, false)]
    [InlineData(Screen.Game, true)]
    [InlineData(Screen.PreFinish, false)]
    [InlineData(Screen.Finish, false)]
    public void The_game_screen_buttons_answer_on_the_game_screen_only(Screen screen, bool alive)
    {
        // A ring on the discard peg, so its "Clear" offer is up whenever its screen is.
        var game = TestGame.Start(h =>
        {
            StoredValues.SetIntArray(SettingsKeys.TorusDiscard, [2]);
            StoredValues.SetLong(SettingsKeys.DiscardNextClearTime, h.Clock.NowTicks + TimeSpan.FromMinutes(5).Ticks);
        });
        var ui = game.System.uiMgr;
        switch (screen)
        {
            case Screen.Game: ui.ShowGameMenu(); break;
            case Screen.PreFinish: ui.ShowPreFinishMenu(); break;
            case Screen.Finish: ui.ShowFinishMenu(false); break;
        }
        game.Host.Step(2);

        var replace = game.Queue.replaceRingsButton;
        var clear = game.Game.discardPivot.removeDiscardButton!;
        foreach (var button in new Component[] { replace, clear })
        {
            var node = button.Node;
            Assert.True(alive == node.ActiveInHierarchy, $"{node.Name} on the {screen} screen");
            if (alive) continue;
            // Press where it would stand on the game screen: nothing asks for an advert.
            ui.ShowGameMenu();
            game.Host.Step();
            var spot = node.GetComponent<UIElement>()!.ScreenRect.Center;
            switch (screen)
            {
                case Screen.Start: ui.ShowStartMenu(); break;
                case Screen.PreFinish: ui.ShowPreFinishMenu(); break;
                case Screen.Finish: ui.ShowFinishMenu(false); break;
            }
            game.Host.Step();
            int before = game.Host.Sdk.CallCount("ShowRewardedVideo");
            game.Host.Click(spot);
            Assert.Equal(before, game.Host.Sdk.CallCount("ShowRewardedVideo"));
        }
    }
}
