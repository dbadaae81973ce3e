using Pegs.Platform;

namespace Pegs.Desktop;

// Temporary: replaced by the local leaderboard once it lands.
internal sealed class StandInLeaderboard : ILeaderboard
{
    public void SignInLocalPlayer(Action<bool> onDone) => onDone(true);
    public void ReportScore(string board, long score, Action<bool> onDone) => onDone(true);
    public void ShowLeaderboard() { }
}
