/*
 * A click closes the small menu; cross-promotion returns only over the start screen.
 */
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

public sealed class TinySettingsContinueButton : ButtonHandler
{
    public UIMgr uiMgr = null!;

    public override void HandleClick() => uiMgr.HideTinySettingsMenu();
}
