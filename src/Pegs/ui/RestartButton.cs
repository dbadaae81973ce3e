using Pegs.Flow;
using Pegs.Engine;

namespace Pegs.UI;

/// <summary>Ends the game in progress; the finish screen follows the finish routine.</summary>
public sealed class RestartButton : Component
{
    public GameSystem gameSystem = null!;

    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => gameSystem.gameMgr.Restart();
}
