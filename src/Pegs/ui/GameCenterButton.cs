using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;


/// <summary>Opens the leaderboard service's own screen.</summary>
public sealed class GameCenterButton : ButtonHandler
{
    public override void HandleClick() => this.Services().Leaderboard.ShowLeaderboard();
}
