using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.UI;

namespace Pegs.Controls;

/// <summary>The confirmed restart: ends the game in progress and closes the small menu at once.</summary>
public sealed class TinySettingsConfirmRestartGame : ButtonHandler
{
    public GameSystem gameSystem = null!;
    public UIMgr uiMgr = null!;

    public override void HandleClick()
    {
        gameSystem.gameMgr.Restart();
        uiMgr.HideTinySettingsMenu();
    }
}
