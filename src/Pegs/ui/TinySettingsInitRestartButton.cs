using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>The first step of the small menu's restart: asks for a confirming click.</summary>
public sealed class TinySettingsInitRestartButton : ButtonHandler
{
    public TinySettingsMenu tinySettingsMenu = null!;

    public override void HandleClick() => tinySettingsMenu.ShowConfirmRestartButton();
}
