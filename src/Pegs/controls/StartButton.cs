using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Controls;

/// <summary>The start screen's button (pressable only in the tap cohort): starts the game.</summary>
public sealed class StartButton : ButtonHandler
{
    public override void HandleClick() => GameSystem.Find(Scene)?.StartGame();
}
