namespace Pegs.Tests.Support;

/// <summary>Leaderboard that keeps what it was told and answers every call at once.</summary>
public sealed class RecordingLeaderboard : ILeaderboard
{
    public int SignIns { get; private set; }
    public int Shown { get; private set; }
    public List<(string Board, long Score)> Reports { get; } = new();

    public void SignInLocalPlayer(Action<bool> onDone)
    {
        SignIns++;
        onDone(true);
    }

    public void ReportScore(string board, long score, Action<bool> onDone)
    {
        Reports.Add((board, score));
        onDone(true);
    }

    public void ShowLeaderboard() => Shown++;
}
