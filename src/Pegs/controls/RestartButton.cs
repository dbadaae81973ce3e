using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Controls;

/// <summary>Ends the game in progress; the finish screen follows the finish routine.</summary>
public sealed class RestartButton : ButtonHandler
{
    public GameSystem gameSystem = null!;

    public override void HandleClick() => gameSystem.gameMgr.Restart();
}
