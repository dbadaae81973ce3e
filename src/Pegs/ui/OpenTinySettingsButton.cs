/*
 * Shows the small settings menu on click; uiMgr must be assigned before then.
 */
using Pegs.Engine;

namespace Pegs.UI;

public sealed class OpenTinySettingsButton : ButtonHandler
{
    public UIMgr uiMgr = null!;

    public override void HandleClick() => uiMgr.ShowTinySettingsMenu();
}
