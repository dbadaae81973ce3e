using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Controls;

/// <summary>The revive offer's skip button: ends the game.</summary>
public sealed class SkipReviveButton : ButtonHandler
{
    public ReviveMenu reviveMenu = null!;

    public override void HandleClick() => reviveMenu.SkipCallback();
}
