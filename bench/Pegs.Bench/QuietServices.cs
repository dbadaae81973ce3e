using Pegs.Engine;

namespace Pegs.Bench;

/// <summary>Leaderboard and haptics that do nothing, so the measured frame pays only for the game.</summary>
internal sealed class QuietServices : ILeaderboard, IHaptics
{
    public void SignInLocalPlayer(Action<bool> onDone) => onDone(true);
    public void ReportScore(string board, long score, Action<bool> onDone) => onDone(true);
    public void ShowLeaderboard() { }
    public void Play(HapticKind kind) { }
}
