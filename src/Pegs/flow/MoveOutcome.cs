namespace Pegs.Flow;

/// <summary>What one landing earned: merges, the sum of the merged values (the log of the points), towers, the highest value made.</summary>
public struct MoveOutcome
{
    public int Merges;
    public int MergedValues;
    public int Towers;
    public int Highest;

    public void Add(MoveOutcome other)
    {
        Merges += other.Merges;
        MergedValues += other.MergedValues;
        Towers += other.Towers;
        Highest = Math.Max(Highest, other.Highest);
    }
}
