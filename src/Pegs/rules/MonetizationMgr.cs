using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Rules;


/// <summary>
/// When the game asks for a full-screen advert. Whether one really shows is the publisher's call,
/// under the display conditions handed over once per scene load.
/// </summary>
public sealed class MonetizationMgr : Component
{
    public const string Tag = "MonetizationMgr";
    public const int DelayBeforeFirstSeconds = 60;
    public const int MaxGamesBetween = 5;

    /// <summary>Whether the game in play is the tutorial; the game system answers for the game manager it chose.</summary>
    public Func<bool>? isTutorialRunning;

    // Nothing waits for an interstitial to end; one made-once callback keeps the requests from allocating.
    private static readonly Action NothingAfterAdvert = () => { };

    public void Init()
    {
        this.Services().Sdk.SetInterstitialDisplayConditions(DelayBeforeFirstSeconds, Cohort.InterstitialDelayBetweenSeconds(), MaxGamesBetween);
    }

    /// <summary>After the last running merge or tower on the board; never in the tutorial.</summary>
    public static void ShowAfterMerge()
    {
        var adverts = Platform.Current.Scenes.Active?.FindWithTag(Tag)?.GetComponent<MonetizationMgr>();
        if (adverts?.isTutorialRunning?.Invoke() == true) return;
        Platform.Current.Sdk.ShowInterstitial(NothingAfterAdvert, false);
    }

    public static void ShowAfterLevelUp()
    {
        if (Cohort.Has(Cohort.NoFs)) return;
        Platform.Current.Sdk.ShowInterstitial(NothingAfterAdvert, false);
    }

    public static void ShowAfterLevelLose()
    {
        if (Cohort.Has(Cohort.NoFs)) return;
        Platform.Current.Sdk.ShowInterstitial(NothingAfterAdvert, false);
    }
}
