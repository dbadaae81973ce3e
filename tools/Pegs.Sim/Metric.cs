namespace Pegs.Sim;

/// <summary>A per-game figure the summary and the plots describe.</summary>
public sealed record Metric(string Name, string Unit, Func<GameRecord, double> Read)
{
    public static readonly Metric Score = new("score", "points", r => r.Score);
    public static readonly Metric Length = new("game length", "minutes of play", r => r.Seconds / 60);
    public static readonly Metric Level = new("level reached", "level", r => r.Level);
    public static readonly Metric Moves = new("moves", "moves", r => r.Moves);
    public static readonly Metric Interstitials = new("interstitials shown", "per game", r => r.InterstitialsShown);
    public static readonly Metric Rewarded = new("rewarded videos shown", "per game", r => r.RewardedShown);

    public static readonly Metric[] Summarised = [Score, Length, Level, Moves, Interstitials, Rewarded];

    /// <summary>The two a cohort is judged on against the first.</summary>
    public static readonly Metric[] Compared = [Score, Length];
}
