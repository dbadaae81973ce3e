/*
 * Passes sign-in and score outcomes to callbacks, which LocalLeaderboard runs before returning.
 */
using Pegs.Engine;

namespace Pegs.Services;

public interface ILeaderboard
{
    void SignInLocalPlayer(Action<bool> onDone);
    void ReportScore(string board, long score, Action<bool> onDone);
    void ShowLeaderboard();
}
