using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The publisher's SDK: cohorts, analytics, adverts and the odd system prompt.
/// Callbacks arrive on the main thread, during a later frame or inside the call.
/// </summary>
public interface IPublisherSdk
{
    /// <summary>The player's experiment cohort; null when the SDK has none.</summary>
    string? GetPlayerCohort();
    void OverridePlayerCohort(string cohort);

    void TrackCustomEvent(string eventName);
    void ReportGameStarted();
    void ReportGameFinished(long score);

    void ShowBanner();
    void SetInterstitialDisplayConditions(int delayBeforeFirstSeconds, int delayBetweenSeconds, int maxGamesBetween);
    void ShowInterstitial(Action onDone, bool ignoreConditions);

    bool IsRewardedVideoAvailable();
    /// <summary>Calls <paramref name="onDone"/> once, with true only for a video watched to the end.</summary>
    void ShowRewardedVideo(Action<bool> onDone);

    void ShowCrossPromo(Action<string> onSuccess, Action onFail);
    void HideCrossPromo();
    void ShowConsentBanner();
    void ShowConsentSettings(Action? onDone);
    void RestorePurchases();
    void RegisterPurchaseCallbacks(IPurchaseCallbacks callbacks);
    void TryShowAppRatingPrompt();
}
