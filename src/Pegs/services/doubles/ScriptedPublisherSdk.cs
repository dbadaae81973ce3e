using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Publisher SDK for tests and benchmarks: records every call, answers from settable values and
/// lets the test decide each rewarded video, either from a queue of outcomes or by holding the
/// callback until the test completes it.
/// </summary>
public sealed class ScriptedPublisherSdk : IPublisherSdk
{
    private readonly Queue<Action<bool>> _pendingRewardedVideos = new();
    private readonly Queue<Action> _pendingInterstitials = new();

    /// <summary>The cohort the game sees; null is an SDK with no cohort.</summary>
    public string? Cohort { get; set; }

    public bool RewardedVideoAvailable { get; set; } = true;

    /// <summary>Outcomes for the next rewarded videos, in order: true = watched to the end.</summary>
    public Queue<bool> RewardedVideoOutcomes { get; } = new();

    /// <summary>With no queued outcome: hold the callback (true) or complete at once with
    /// <see cref="DefaultRewardedVideoOutcome"/> (false).</summary>
    public bool HoldRewardedVideos { get; set; }

    public bool DefaultRewardedVideoOutcome { get; set; }

    /// <summary>When true, interstitial callbacks wait for <see cref="CompleteInterstitial"/>.</summary>
    public bool HoldInterstitials { get; set; }

    /// <summary>When true the cross-promotion succeeds with <see cref="CrossPromoResult"/>; else it fails.</summary>
    public bool CrossPromoSucceeds { get; set; }

    public string CrossPromoResult { get; set; } = "cross-promo";

    /// <summary>Benchmarks turn this off so the record does not grow and allocate.</summary>
    public bool RecordCalls { get; set; } = true;

    public List<SdkCall> Calls { get; } = [];

    /// <summary>Names passed to TrackCustomEvent, in order.</summary>
    public List<string> TrackedEvents { get; } = [];

    /// <summary>Scores passed to ReportGameFinished, in order.</summary>
    public List<long> FinishedScores { get; } = [];

    public int GamesStarted { get; private set; }

    public (int DelayBeforeFirstSeconds, int DelayBetweenSeconds, int MaxGamesBetween)? InterstitialConditions { get; private set; }

    public IPurchaseCallbacks? PurchaseCallbacks { get; private set; }

    public int PendingRewardedVideoCount => _pendingRewardedVideos.Count;

    public int PendingInterstitialCount => _pendingInterstitials.Count;

    public int CallCount(string name) => Calls.Count(c => c.Name == name);

    /// <summary>Completes the oldest held rewarded video.</summary>
    public void CompleteRewardedVideo(bool watched)
    {
        if (_pendingRewardedVideos.Count == 0)
        {
            throw new InvalidOperationException("No rewarded video is waiting.");
        }
        _pendingRewardedVideos.Dequeue()(watched);
    }

    /// <summary>Completes the oldest held interstitial.</summary>
    public void CompleteInterstitial()
    {
        if (_pendingInterstitials.Count == 0)
        {
            throw new InvalidOperationException("No interstitial is waiting.");
        }
        _pendingInterstitials.Dequeue()();
    }

    public string? GetPlayerCohort()
    {
        Record(nameof(GetPlayerCohort));
        return Cohort;
    }

    public void OverridePlayerCohort(string cohort)
    {
        Record(nameof(OverridePlayerCohort), cohort);
        Cohort = cohort;
    }

    public void TrackCustomEvent(string eventName)
    {
        Record(nameof(TrackCustomEvent), eventName);
        if (RecordCalls)
        {
            TrackedEvents.Add(eventName);
        }
    }

    public void ReportGameStarted()
    {
        Record(nameof(ReportGameStarted));
        GamesStarted++;
    }

    public void ReportGameFinished(long score)
    {
        Record(nameof(ReportGameFinished), score);
        FinishedScores.Add(score);
    }

    public void ShowBanner() => Record(nameof(ShowBanner));

    public void SetInterstitialDisplayConditions(int delayBeforeFirstSeconds, int delayBetweenSeconds, int maxGamesBetween)
    {
        Record(nameof(SetInterstitialDisplayConditions), delayBeforeFirstSeconds, delayBetweenSeconds, maxGamesBetween);
        InterstitialConditions = (delayBeforeFirstSeconds, delayBetweenSeconds, maxGamesBetween);
    }

    public void ShowInterstitial(Action onDone, bool ignoreConditions)
    {
        Record(nameof(ShowInterstitial), ignoreConditions);
        if (HoldInterstitials)
        {
            _pendingInterstitials.Enqueue(onDone);
            return;
        }
        onDone();
    }

    public bool IsRewardedVideoAvailable()
    {
        Record(nameof(IsRewardedVideoAvailable));
        return RewardedVideoAvailable;
    }

    public void ShowRewardedVideo(Action<bool> onDone)
    {
        Record(nameof(ShowRewardedVideo));
        if (RewardedVideoOutcomes.Count > 0)
        {
            onDone(RewardedVideoOutcomes.Dequeue());
            return;
        }
        if (HoldRewardedVideos)
        {
            _pendingRewardedVideos.Enqueue(onDone);
            return;
        }
        onDone(DefaultRewardedVideoOutcome);
    }

    public void ShowCrossPromo(Action<string> onSuccess, Action onFail)
    {
        Record(nameof(ShowCrossPromo));
        if (CrossPromoSucceeds)
        {
            onSuccess(CrossPromoResult);
        }
        else
        {
            onFail();
        }
    }

    public void HideCrossPromo() => Record(nameof(HideCrossPromo));

    public void ShowConsentBanner() => Record(nameof(ShowConsentBanner));

    public void ShowConsentSettings(Action? onDone)
    {
        Record(nameof(ShowConsentSettings));
        onDone?.Invoke();
    }

    public void RestorePurchases() => Record(nameof(RestorePurchases));

    public void RegisterPurchaseCallbacks(IPurchaseCallbacks callbacks)
    {
        Record(nameof(RegisterPurchaseCallbacks));
        PurchaseCallbacks = callbacks;
    }

    public void TryShowAppRatingPrompt() => Record(nameof(TryShowAppRatingPrompt));

    private void Record(string name, params object?[] args)
    {
        if (RecordCalls)
        {
            Calls.Add(new SdkCall(name, args));
        }
    }
}
