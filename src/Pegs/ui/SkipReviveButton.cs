using Pegs.Engine;

namespace Pegs.UI;

/// <summary>The revive offer's skip button: ends the game.</summary>
public sealed class SkipReviveButton : Component
{
    public ReviveMenu reviveMenu = null!;

    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => reviveMenu.SkipCallback();
}
