using Pegs.Engine;

namespace Pegs.UI;

/// <summary>The first step of the small menu's restart: asks for a confirming click.</summary>
public sealed class TinySettingsInitRestartButton : Component
{
    public TinySettingsMenu tinySettingsMenu = null!;

    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => tinySettingsMenu.ShowConfirmRestartButton();
}
