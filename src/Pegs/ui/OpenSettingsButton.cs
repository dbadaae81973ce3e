using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>Opens the tuning panel over whatever screen is up.</summary>
public sealed class OpenSettingsButton : ButtonHandler
{
    public UIMgr uiMgr = null!;

    public override void HandleClick() => uiMgr.ShowSettingsMenu();
}
