namespace Pegs.Storage;

/// <summary>
/// Every key the game keeps in the settings store, with the one default all its readers pass.
/// Saved games from earlier builds are read under these exact texts, so never rename them.
/// </summary>
public static class SettingsKeys
{
    // Tuning values (integers and floats, written by the tuning panel; their ranges are in TuningRanges).
    // Player preferences.
    public const string SoundMuted = "SoundMuted";
    public const bool SoundMutedDefault = false;

    public const string PivotCount = "PivotCount";
    public const int PivotCountDefault = 4;

    public const string StackMaxSize = "StackMaxSize";
    public const int StackMaxSizeDefault = 8;

    public const string DiscardStackMaxSize = "DiscardStackMaxSize";
    public const int DiscardStackMaxSizeDefault = 2;

    public const string CircleHeight = "CircleHeight";
    public const float CircleHeightDefault = 1f;

    public const string MarkingType = "MarkingType";
    public const int MarkingTypeDefault = 2;

    public const string ColorSchemeType = "ColorSchemeType";
    public const int ColorSchemeTypeDefault = 1;

    public const string CameraOffsetX = "CameraOffsetX";
    public const float CameraOffsetXDefault = 0f;
    public const string CameraOffsetY = "CameraOffsetY";
    public const float CameraOffsetYDefault = 33f;
    public const string CameraOffsetZ = "CameraOffsetZ";
    public const float CameraOffsetZDefault = -27.5f;

    public const string CameraRotationX = "CameraRotationX";
    public const float CameraRotationXDefault = 60f;
    public const string CameraRotationY = "CameraRotationY";
    public const float CameraRotationYDefault = 0f;
    public const string CameraRotationZ = "CameraRotationZ";
    public const float CameraRotationZDefault = 0f;

    /// <summary>Text: the ring values the queue deals first.</summary>
    public const string TorusPreSequence = "TorusPreSequence";
    public const string TorusPreSequenceDefault = "";

    // Flags (through StoredValues.GetBool/SetBool).
    public const string IsDigitsEnabled = "IsDigitsEnabled";
    public const bool IsDigitsEnabledDefault = true;

    public const string IsMergeOnDiscardPileEnabled = "IsMergeOnDiscardPileEnabled";
    public const bool IsMergeOnDiscardPileEnabledDefault = true;

    public const string IsFingerTrackingEnabled = "IsFingerTrackingEnabled";
    public const bool IsFingerTrackingEnabledDefault = false;

    /// <summary>Integer: random ring values drawn so far under the value-rule cohorts; never reset.</summary>
    public const string GlobalMoveId = "GlobalMoveId";
    public const int GlobalMoveIdDefault = 0;

    // 64-bit integers (through StoredValues.GetLong/SetLong; stored as "_lowBits"/"_highBits" halves).
    public const string Progress = "Progress";
    public const long ProgressDefault = 0;

    public const string Score = "Score";
    public const long ScoreDefault = 0;

    public const string Multiplier = "Multiplier";
    public const long MultiplierDefault = 1;

    public const string BestScore = "BestScore";
    public const long BestScoreDefault = 0;

    /// <summary>Local date-time in ticks at which the discard peg next drops a ring.</summary>
    public const string DiscardNextClearTime = "DiscardNextClearTime";
    public const long DiscardNextClearTimeDefault = 0;

    // Board arrays (through StoredValues.GetIntArray/SetIntArray).
    /// <summary>Prefix of a row peg's array key; the peg index follows in decimal.</summary>
    public const string TorusPrefix = "Torus_n";
    public const string TorusDiscard = "Torus_discard";

    /// <summary>Every board-array reader passes this default value and size: a missing peg is empty.</summary>
    public const int BoardArrayDefaultValue = 0;
    public const int BoardArrayDefaultSize = 0;

    /// <summary>The most pegs a row ever holds; their keys are made once.</summary>
    private static readonly string[] TorusKeys = MakeTorusKeys(TuningRanges.PivotCount.Max);

    /// <summary>"Torus_n" + peg index, without leading zeros. The board is saved every frame, so
    /// the keys of the pegs a row can hold are made once and handed out without allocating.</summary>
    public static string TorusKey(int pegIndex)
    {
        if ((uint)pegIndex < (uint)TorusKeys.Length)
        {
            return TorusKeys[pegIndex];
        }
        ArgumentOutOfRangeException.ThrowIfNegative(pegIndex);
        return TorusPrefix + pegIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string[] MakeTorusKeys(int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++)
        {
            keys[i] = TorusPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return keys;
    }
}
