using Pegs.Engine;

namespace Pegs.UI;

/// <summary>Opens the tuning panel over whatever screen is up.</summary>
public sealed class OpenSettingsButton : Component
{
    public UIMgr uiMgr = null!;

    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => uiMgr.ShowSettingsMenu();
}
