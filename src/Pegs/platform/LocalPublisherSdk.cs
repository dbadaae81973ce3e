using System.Globalization;
using System.Text.Json;

namespace Pegs.Engine;

/// <summary>
/// The publisher SDK as it runs on this computer, with nothing sent anywhere. The cohort comes from
/// the <c>--cohort</c> flag, else from the override saved in <c>cohort.txt</c>, else there is none;
/// an override made during the run takes over at once. Analytics events and game reports are
/// appended to <c>events.jsonl</c>, one JSON object a line, handed to the system at every line so
/// a killed process loses at most the line being written; the file is rotated past about 10 MB. Requests that need a screen (adverts, banner,
/// cross-promotion, consent, rating prompt) go to <see cref="Presenter"/> when a host has set one;
/// without one they complete at once, and a rewarded video reports "not watched".
/// </summary>
public sealed class LocalPublisherSdk : IPublisherSdk, IDisposable
{
    public const string CohortFileName = "cohort.txt";
    public const string EventsFileName = "events.jsonl";

    /// <summary>Size past which events.jsonl is started afresh, so long play cannot fill the disk.</summary>
    public const long EventsFileLimitBytes = 10L * 1024 * 1024;

    /// <summary>Files kept from before the current one: events.jsonl.1 (newest) to events.jsonl.3.</summary>
    public const int EventsOldFilesKept = 3;

    /// <summary>What a cross-promotion "promotes" when an overlay reports it shown.</summary>
    public const string CrossPromoItem = "local";

    private readonly string _dataDirectory;
    private readonly IClock _clock;
    private readonly IErrorLog _log;
    private readonly bool _noAds;
    private readonly long _startTicks;
    private readonly MemoryStream _line = new();
    private string? _cohort;
    private readonly RotatingLineFile _events;
    private long? _lastInterstitialTicks;

    public LocalPublisherSdk(string dataDirectory, IClock clock, IErrorLog log, string? cohort = null, bool noAds = false,
        long eventsFileLimitBytes = EventsFileLimitBytes)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        _dataDirectory = dataDirectory;
        _clock = clock;
        _log = log;
        _noAds = noAds;
        _startTicks = clock.NowTicks;
        _cohort = cohort ?? ReadSavedCohort();
        _events = new RotatingLineFile(EventsPath, eventsFileLimitBytes, EventsOldFilesKept, log);
    }

    /// <summary>
    /// Shows a request on screen; the host's overlay sets it and calls <see cref="AdRequest.Complete"/>
    /// when the player is done. Null (no overlay yet): every request completes at once.
    /// </summary>
    public Action<AdRequest>? Presenter { get; set; }

    /// <summary>The request made last, shown or not; for hosts and tests to look at.</summary>
    public AdRequest? LastRequest { get; private set; }

    public int InterstitialsShown { get; private set; }

    public (int DelayBeforeFirstSeconds, int DelayBetweenSeconds, int MaxGamesBetween)? InterstitialConditions { get; private set; }

    public IPurchaseCallbacks? PurchaseCallbacks { get; private set; }

    private string CohortPath => Path.Combine(_dataDirectory, CohortFileName);

    private string EventsPath => Path.Combine(_dataDirectory, EventsFileName);

    public string? GetPlayerCohort() => _cohort;

    /// <summary>Takes effect at once and is saved for later launches that have no <c>--cohort</c>.</summary>
    public void OverridePlayerCohort(string cohort)
    {
        ArgumentNullException.ThrowIfNull(cohort);
        _cohort = cohort;
        string temp = CohortPath + ".tmp";
        try
        {
            // Written beside and moved over, so a kill never leaves half a cohort behind.
            File.WriteAllText(temp, cohort);
            File.Move(temp, CohortPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Could not save the cohort override to " + CohortPath + ": " + ex.Message);
        }
    }

    public void TrackCustomEvent(string eventName) => Append("event", "name", eventName, null);

    public void ReportGameStarted() => Append("gameStarted", null, null, null);

    public void ReportGameFinished(long score) => Append("gameFinished", null, null, score);

    public void ShowBanner() => Present(AdKind.Banner, null, true);

    public void SetInterstitialDisplayConditions(int delayBeforeFirstSeconds, int delayBetweenSeconds, int maxGamesBetween)
    {
        InterstitialConditions = (delayBeforeFirstSeconds, delayBetweenSeconds, maxGamesBetween);
        Append("call", "name", nameof(SetInterstitialDisplayConditions), null);
    }

    /// <summary>
    /// Whether an interstitial may show at <paramref name="nowTicks"/>: not before the first delay
    /// has passed since launch, nor before the spacing has passed since the last one. The games
    /// count of the conditions is kept but not applied: the stand-in has no game-count rule.
    /// </summary>
    public bool CanShowInterstitial(long nowTicks)
    {
        if (_noAds)
        {
            return false;
        }
        if (InterstitialConditions is not { } c)
        {
            return true;
        }
        return _lastInterstitialTicks is long last
            ? nowTicks - last >= c.DelayBetweenSeconds * TimeSpan.TicksPerSecond
            : nowTicks - _startTicks >= c.DelayBeforeFirstSeconds * TimeSpan.TicksPerSecond;
    }

    public void ShowInterstitial(Action onDone, bool ignoreConditions)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        long now = _clock.NowTicks;
        if (_noAds || (!ignoreConditions && !CanShowInterstitial(now)))
        {
            onDone();
            return;
        }
        _lastInterstitialTicks = now;
        InterstitialsShown++;
        Present(AdKind.Interstitial, _ => onDone(), true);
    }

    public bool IsRewardedVideoAvailable() => !_noAds;

    public void ShowRewardedVideo(Action<bool> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        if (_noAds)
        {
            onDone(false);
            return;
        }
        // With no overlay to watch it on, nobody watched it.
        Present(AdKind.RewardedVideo, onDone, false);
    }

    public void ShowCrossPromo(Action<string> onSuccess, Action onFail)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFail);
        Present(AdKind.CrossPromo, shown =>
        {
            if (shown)
            {
                onSuccess(CrossPromoItem);
            }
            else
            {
                onFail();
            }
        }, false);
    }

    public void HideCrossPromo() => Present(AdKind.HideCrossPromo, null, true);

    public void ShowConsentBanner() => Present(AdKind.ConsentBanner, null, true);

    public void ShowConsentSettings(Action? onDone) =>
        Present(AdKind.ConsentSettings, onDone == null ? null : _ => onDone(), true);

    public void RestorePurchases() => Append("call", "name", nameof(RestorePurchases), null);

    /// <summary>Kept; the stand-in sells nothing, so no callback is ever called.</summary>
    public void RegisterPurchaseCallbacks(IPurchaseCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        PurchaseCallbacks = callbacks;
    }

    public void TryShowAppRatingPrompt() => Present(AdKind.RatingPrompt, null, true);

    public void Dispose() => _events.Dispose();

    private void Present(AdKind kind, Action<bool>? onDone, bool outcomeWithoutOverlay)
    {
        Append("call", "name", kind.ToString(), null);
        var request = new AdRequest(kind, onDone);
        LastRequest = request;
        if (Presenter is { } presenter)
        {
            presenter(request);
        }
        else
        {
            request.Complete(outcomeWithoutOverlay);
        }
    }

    private string? ReadSavedCohort()
    {
        try
        {
            // A hand-edited file may end in a line break; the cohort itself never does.
            return File.Exists(CohortPath) ? File.ReadAllText(CohortPath).TrimEnd('\r', '\n') : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Could not read the saved cohort " + CohortPath + ": " + ex.Message);
            return null;
        }
    }

    private void Append(string type, string? textField, string? text, long? score)
    {
        _line.SetLength(0);
        using (var json = new Utf8JsonWriter(_line))
        {
            json.WriteStartObject();
            json.WriteString("time", new DateTime(_clock.NowTicks, DateTimeKind.Local).ToString("o", CultureInfo.InvariantCulture));
            json.WriteString("type", type);
            if (textField != null)
            {
                json.WriteString(textField, text);
            }
            if (score is long s)
            {
                json.WriteNumber("score", s);
            }
            json.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');

        _events.Append(_line.GetBuffer().AsSpan(0, (int)_line.Length));
    }
}
