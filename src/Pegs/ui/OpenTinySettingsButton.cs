using Pegs.Engine;

namespace Pegs.UI;

public sealed class OpenTinySettingsButton : Component
{
    public UIMgr uiMgr = null!;

    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => uiMgr.ShowTinySettingsMenu();
}
