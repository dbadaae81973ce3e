using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>The small in-game menu. Its restart takes two clicks: the first only brings up the confirm button.</summary>
public sealed class TinySettingsMenu : Component
{
    public TinySettingsInitRestartButton tinySettingsInitRestartButton = null!;
    /// <summary>The second click's button, which restarts the game; the menu only shows and hides it.</summary>
    public ButtonHandler tinySettingsConfirmRestartGame = null!;

    public void Init()
    {
        tinySettingsInitRestartButton.Node.SetActive(true);
        tinySettingsConfirmRestartGame.Node.SetActive(false);
    }

    public void ShowConfirmRestartButton()
    {
        tinySettingsInitRestartButton.Node.SetActive(false);
        tinySettingsConfirmRestartGame.Node.SetActive(true);
    }
}
