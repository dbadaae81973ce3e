/*
 * A click opens the small menu with its restart confirmation hidden again.
 */
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

public sealed class OpenTinySettingsButton : ButtonHandler
{
    public UIMgr uiMgr = null!;

    public override void HandleClick() => uiMgr.ShowTinySettingsMenu();
}
