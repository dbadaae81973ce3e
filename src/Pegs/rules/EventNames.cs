using System.Globalization;

namespace Pegs.Rules;

/// <summary>Every analytics event name the game sends through the publisher SDK.</summary>
public static class EventNames
{
    public const string Init = "Init";
    public const string MoveRainbow = "Move_Rainbow";
    public const string MoveBomb = "Move_Bomb";
    public const string MovePrefix = "Move_";
    public const string MergePrefix = "Merge_";
    public const string Separator = "_";
    public const string MultiplierInc = "MultiplierInc";
    public const string LevelComplete = "LevelComplete";
    public const string DiscardClean1 = "Discard_clean_1";
    public const string DiscardCleanAll = "Discard_clean_all";
    public const string RvDiscardPivot = "RV_discardPivot";
    public const string RvReplaceRings = "RV_replaceRings";
    public const string RvRevive = "RV_revive";
    public const string Revive = "Revive";
    public const string Finish = "Finish";
    public const string Restart = "Restart";

    /// <summary>"Move_" + ring value + "_" + peg index, both plain decimal.</summary>
    public static string Move(int value, int pegIndex) =>
        MovePrefix + Decimal(value) + Separator + Decimal(pegIndex);

    /// <summary>"Merge_" + peg index + "_" + value of the lower ring before the merge.</summary>
    public static string Merge(int pegIndex, int value) =>
        MergePrefix + Decimal(pegIndex) + Separator + Decimal(value);

    // Invariant culture: no locale may add grouping or other digits to an event name.
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
