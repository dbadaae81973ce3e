using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.Sim;

/// <summary>
/// The publisher SDK of a simulated game: the cohort under test, every request counted, full-screen
/// adverts shown only under the display conditions the game set (as the publisher would), rewarded
/// videos always there and watched to the end: whether to watch one is the simulated player's choice,
/// made before it presses the button. Nothing is written anywhere.
/// </summary>
public sealed class SimPublisherSdk(string cohort, IClock clock) : IPublisherSdk
{
    private readonly InterstitialPacing _pacing = new(clock.NowTicks);

    public long? FinishedScore { get; private set; }
    public int Merges { get; private set; }
    public int DiscardDrops { get; private set; }
    public int RewardedRequested { get; private set; }
    public int RewardedShown { get; private set; }
    public int InterstitialsRequested { get; private set; }
    public int InterstitialsShown { get; private set; }
    /// <summary>Shown under the game's own conditions less than the usual 60 s after the last one: only a shorter spacing allows that.</summary>
    public int InterstitialsSoonerThanUsual { get; private set; }
    /// <summary>Rewarded videos after which more than one ring left the discard peg at once.</summary>
    public int ClearsOfMoreThanOne { get; private set; }
    private long _lastShown = -1;

    /// <summary>The advert rules' acts, added up over the sessions of a player.</summary>
    public readonly record struct Totals(int InterstitialsSoonerThanUsual, int ClearsOfMoreThanOne);

    public Totals Acts => new(InterstitialsSoonerThanUsual, ClearsOfMoreThanOne);
    private int _dropsInCallback = -1;

    public string? GetPlayerCohort() => cohort;

    public void OverridePlayerCohort(string cohort) { }

    public void TrackCustomEvent(string eventName)
    {
        if (eventName.StartsWith(EventNames.MergePrefix, StringComparison.Ordinal)) Merges++;
        else if (eventName == EventNames.DiscardClean1)
        {
            DiscardDrops++;
            if (_dropsInCallback >= 0) _dropsInCallback++;
        }
    }

    public void ReportGameStarted() { }

    /// <summary>Every game finished under this SDK, in order (a player with sessions plays several).</summary>
    public List<long> FinishedScores { get; } = [];

    public void ReportGameFinished(long score)
    {
        FinishedScore ??= score;
        FinishedScores.Add(score);
        _pacing.GameFinished();
    }

    public void ShowBanner() { }

    public void SetInterstitialDisplayConditions(int delayBeforeFirstSeconds, int delayBetweenSeconds, int maxGamesBetween) =>
        _pacing.Conditions = (delayBeforeFirstSeconds, delayBetweenSeconds, maxGamesBetween);

    public void ShowInterstitial(Action onDone, bool ignoreConditions)
    {
        InterstitialsRequested++;
        long now = clock.NowTicks;
        if (ignoreConditions || _pacing.CanShow(now))
        {
            if (!ignoreConditions && _lastShown >= 0 && now - _lastShown < Cohort.InterstitialDelayBetweenDefault * TimeSpan.TicksPerSecond) InterstitialsSoonerThanUsual++;
            _lastShown = now;
            _pacing.Shown(now);
            InterstitialsShown++;
        }
        onDone();
    }

    public bool IsRewardedVideoAvailable() => true;

    public void ShowRewardedVideo(Action<bool> onDone)
    {
        RewardedRequested++;
        RewardedShown++;
        _dropsInCallback = 0;
        try
        {
            onDone(true);
            if (_dropsInCallback > 1) ClearsOfMoreThanOne++;
        }
        finally
        {
            _dropsInCallback = -1;
        }
    }

    public void ShowCrossPromo(Action<string> onSuccess, Action onFail) => onFail();
    public void HideCrossPromo() { }
    public void ShowConsentBanner() { }
    public void ShowConsentSettings(Action? onDone) => onDone?.Invoke();
    public void RestorePurchases() { }
    public void RegisterPurchaseCallbacks(IPurchaseCallbacks callbacks) { }
    public void TryShowAppRatingPrompt() { }
}
