using Pegs.Engine;

namespace Pegs.Services;

/// <summary>Leaderboard and haptics that do nothing, for runs nobody watches (benchmarks, simulations): the frame pays only for the game.</summary>
public sealed class QuietServices : ILeaderboard, IHaptics
{
    public void SignInLocalPlayer(Action<bool> onDone) => onDone(true);
    public void ReportScore(string board, long score, Action<bool> onDone) => onDone(true);
    public void ShowLeaderboard() { }
    public void Play(HapticKind kind) { }
}
