namespace Pegs.Rules;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// The experiment switches. The publisher SDK hands over the player's cohort as one text; a token
/// is on when it occurs anywhere in it (ordinal, case-sensitive). The cohort is asked for afresh at
/// every test, so an override from the tuning panel takes effect at the next test.
/// </summary>
public static class Cohort
{
    public const string Tutorial = "Tutorial";
    public const string TapMoves = "Tap_Moves";
    public const string CameraAngle50 = "Camera_angle_50";
    public const string Zoning = "Zoning";
    public const string ValuesIncrementalSmall = "Values_incremental_small";
    public const string ValuesIncrementalBig = "Values_incremental_big";
    public const string ValuesHelpingSlow = "Values_helping_slow";
    public const string ValuesHelpingFast = "Values_helping_fast";
    public const string NewEffects = "New_Effects";
    public const string MergeAnimSmall = "Merge_anim_small";
    public const string MergeAnimBig = "Merge_anim_big";
    public const string Discard20Min = "Discard_20_min";
    public const string Discard60Min = "Discard_60_min";
    public const string DiscardTopMerge = "Discard_top_merge";
    public const string DiscardMergeDisabled = "Discard_merge_disabled";
    public const string DiscardRemoveAll = "Discard_remove_all";
    public const string FsAfterMerge30 = "FS_After_Merge_30";
    public const string FsAfterMerge45 = "FS_After_Merge_45";
    public const string NoFs = "No_FS";
    public const string LevelsIdsIntForward = "Levels_ids_int_forward";
    public const string LevelsIdsIntBack = "Levels_ids_int_back";

    // Interstitial spacing, seconds.
    public const int InterstitialDelayBetween30 = 30;
    public const int InterstitialDelayBetween45 = 45;
    public const int InterstitialDelayBetweenDefault = 60;

    // Merge splash growth factors.
    public const float SplashGrowthBig = 1.5f;
    public const float SplashGrowthSmall = 0.5f;
    public const float SplashGrowthDefault = 1f;

    // Discard peg drop intervals, seconds.
    public const long DiscardInterval20Min = 1200;
    public const long DiscardInterval60Min = 3600;

    /// <summary>The player cohort as it is now; an absent cohort is the empty text.</summary>
    public static string Current => Platform.Current.Sdk.GetPlayerCohort() ?? string.Empty;

    /// <summary>Whether <paramref name="token"/> occurs in the player cohort right now.</summary>
    public static bool Has(string token) => Current.Contains(token, StringComparison.Ordinal);

    /// <summary>The rule for new ring values; the first token present wins, in the order listed.</summary>
    public static ValueRule GetValueRule()
    {
        string cohort = Current;
        if (cohort.Contains(ValuesIncrementalSmall, StringComparison.Ordinal))
        {
            return ValueRule.IncrementalSmall;
        }
        if (cohort.Contains(ValuesIncrementalBig, StringComparison.Ordinal))
        {
            return ValueRule.IncrementalBig;
        }
        if (cohort.Contains(ValuesHelpingSlow, StringComparison.Ordinal))
        {
            return ValueRule.HelpingSlow;
        }
        if (cohort.Contains(ValuesHelpingFast, StringComparison.Ordinal))
        {
            return ValueRule.HelpingFast;
        }
        return ValueRule.None;
    }

    /// <summary>Seconds between interstitials: 30 wins over 45, else 60.</summary>
    public static int InterstitialDelayBetweenSeconds()
    {
        string cohort = Current;
        if (cohort.Contains(FsAfterMerge30, StringComparison.Ordinal))
        {
            return InterstitialDelayBetween30;
        }
        if (cohort.Contains(FsAfterMerge45, StringComparison.Ordinal))
        {
            return InterstitialDelayBetween45;
        }
        return InterstitialDelayBetweenDefault;
    }

    /// <summary>How levels are named: numbers forward win over numbers back, else letters.</summary>
    public static LevelNaming GetLevelNaming()
    {
        string cohort = Current;
        if (cohort.Contains(LevelsIdsIntForward, StringComparison.Ordinal))
        {
            return LevelNaming.Forward;
        }
        if (cohort.Contains(LevelsIdsIntBack, StringComparison.Ordinal))
        {
            return LevelNaming.Back;
        }
        return LevelNaming.Letters;
    }

    /// <summary>Growth of a merge splash: big (1.5) wins over small (0.5), else 1.</summary>
    public static float SplashGrowth()
    {
        string cohort = Current;
        if (cohort.Contains(MergeAnimBig, StringComparison.Ordinal))
        {
            return SplashGrowthBig;
        }
        if (cohort.Contains(MergeAnimSmall, StringComparison.Ordinal))
        {
            return SplashGrowthSmall;
        }
        return SplashGrowthDefault;
    }

    /// <summary>
    /// The discard peg's drop interval in seconds: 3600 under the 60-minute token (winning over
    /// the 20-minute one), 1200 under the 20-minute token, else <paramref name="current"/> unchanged
    /// (the interval is kept across games, so a cohort without either token keeps what it had).
    /// </summary>
    public static long DiscardIntervalSeconds(long current)
    {
        string cohort = Current;
        if (cohort.Contains(Discard60Min, StringComparison.Ordinal))
        {
            return DiscardInterval60Min;
        }
        if (cohort.Contains(Discard20Min, StringComparison.Ordinal))
        {
            return DiscardInterval20Min;
        }
        return current;
    }
}
