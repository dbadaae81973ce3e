using Pegs.Storage;
using Pegs.Tests.SceneSetup;
using Pegs.UI;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;

/// <summary>The mute switch: in the small menu and on the M key, one stored value that the next launch reads.</summary>
[Collection("Platform")]
public sealed class SoundSwitchTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    private static UIText SwitchLabel(TestGame game) =>
        game.Host.Scene.Roots.First(r => r.Name == "Canvas").GetComponentsInChildren<SoundToggleButton>(includeInactive: true).Single().label;

    [Fact]
    public void The_menu_switch_and_the_M_key_flip_one_stored_switch_that_the_next_launch_keeps()
    {
        var game = TestGame.Start();
        var menu = game.System.uiMgr;
        menu.ShowTinySettingsMenu();
        game.Host.Step();
        Assert.Equal(SoundToggleButton.SoundOnText, SwitchLabel(game).text);

        var button = SwitchLabel(game).Node.Parent!.GetComponent<UIElement>()!.ScreenRect.Center;
        game.Host.Click(button);
        Assert.Equal(1, game.Host.Store.GetInt(SettingsKeys.SoundMuted, 0));
        Assert.Equal(SoundToggleButton.SoundOffText, SwitchLabel(game).text);

        // The key flips it back, and the open menu follows.
        game.Host.Input.KeysPressed = GameKeys.M;
        game.Host.Step();
        Assert.False(SoundSetting.IsMuted());
        Assert.Equal(SoundToggleButton.SoundOnText, SwitchLabel(game).text);

        game.Host.Input.KeysPressed = GameKeys.M;
        game.Host.Step();
        Assert.True(SoundSetting.IsMuted());

        // A later launch on the same save starts muted, and says so.
        var store = game.Host.Store;
        Platform.Uninstall();
        var next = TestGame.Start(h => Copy(store, h.Store));
        next.System.uiMgr.ShowTinySettingsMenu();
        next.Host.Step();
        Assert.True(SoundSetting.IsMuted());
        Assert.Equal(SoundToggleButton.SoundOffText, SwitchLabel(next).text);
    }

    private static void Copy(ISettingsStore from, ISettingsStore to)
    {
        // The switch is a flag: a stored integer under its own key.
        to.SetInt(SettingsKeys.SoundMuted, from.GetInt(SettingsKeys.SoundMuted, 0));
    }
}
