using Pegs.Engine;

namespace Pegs.UI;


/// <summary>Opens the leaderboard service's own screen.</summary>
public sealed class GameCenterButton : Component
{
    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => Platform.Current.Leaderboard.ShowLeaderboard();
}
