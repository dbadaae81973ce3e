using Pegs.Engine;

namespace Pegs.UI;

public sealed class TinySettingsContinueButton : Component
{
    public UIMgr uiMgr = null!;

    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => uiMgr.HideTinySettingsMenu();
}
