using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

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
