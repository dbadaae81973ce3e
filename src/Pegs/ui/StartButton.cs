using Pegs.Flow;
using Pegs.Engine;

namespace Pegs.UI;

/// <summary>The start screen's button (pressable only in the tap cohort): starts the game.</summary>
public sealed class StartButton : Component
{
    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => GameSystem.Find(Scene)?.StartGame();
}
