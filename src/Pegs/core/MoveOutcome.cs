namespace Pegs.Core;

/// <summary>What one landing earned: merges, the sum of the merged values (the log of the points), the points, towers, the highest value made.</summary>
public struct MoveOutcome
{
    public int Merges;
    public int MergedValues;
    /// <summary>Points before the level's multiplier and level.</summary>
    public long Points;
    public int Towers;
    public int Highest;

    public void Add(MoveOutcome other)
    {
        Merges += other.Merges;
        MergedValues += other.MergedValues;
        Points += other.Points;
        Towers += other.Towers;
        Highest = Math.Max(Highest, other.Highest);
    }
}
