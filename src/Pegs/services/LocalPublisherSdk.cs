using System.Globalization;
using System.Text.Json;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The publisher SDK as it runs on this computer, with nothing sent anywhere. The cohort comes from
/// the <c>--cohort</c> flag, else from the override saved in <c>cohort.txt</c>, else there is none;
/// an override made during the run takes over at once. Analytics events and game reports are
/// appended to <c>events.jsonl</c>, one JSON object a line, handed to the system at every line so
/// a killed process loses at most the line being written, and rotated past about 10 MB; the player
/// can switch that log off on the consent screens. Requests that need a screen (adverts, banner,
/// cross-promotion, consent, rating prompt, restore purchases) go to the host's overlay service.
/// </summary>
public sealed class LocalPublisherSdk : IPublisherSdk, IEventsConsent, IDisposable
{
    public const string CohortFileName = "cohort.txt";
    public const string EventsFileName = "events.jsonl";

    /// <summary>A cohort is a few tokens; a larger cohort.txt is not one the game wrote.</summary>
    public const long MaxCohortFileBytes = 64 * 1024;

    /// <summary>Size past which events.jsonl is started afresh, so long play cannot fill the disk.</summary>
    public const long EventsFileLimitBytes = 10L * 1024 * 1024;

    /// <summary>Lines held while the privacy card waits for an answer; a launch makes a handful.</summary>
    private const int UnansweredLinesKept = 256;

    /// <summary>Files kept from before the current one: events.jsonl.1 (newest) to events.jsonl.3.</summary>
    public const int EventsOldFilesKept = 3;

    /// <summary>What a cross-promotion "promotes" when an overlay reports it shown.</summary>
    public const string CrossPromoItem = "local";

    /// <summary>The rating prompt shows at most once in this long.</summary>
    public static readonly TimeSpan RatingPromptSpacing = TimeSpan.FromDays(7);

    private readonly string _dataDirectory;
    private readonly IClock _clock;
    private readonly IErrorLog _log;
    private readonly IOverlayService _overlays;
    private readonly StandInChoices _choices;
    private readonly bool _noAds;
    private readonly IInterstitialPacing _pacing;
    private readonly MemoryStream _line = new();
    private string? _cohort;
    private readonly RotatingLineFile _events;
    // Lines made before the player has answered the privacy card: nothing reaches the disk until
    // the answer is "keep the log", and "no log" (or quitting with the card unanswered) drops them.
    private readonly List<byte[]> _unanswered = new();

    /// <param name="pacing">The game's rule for when an interstitial may show, made at launch.</param>
    /// <param name="newPlayerCohort">
    /// The cohort a newcomer gets when neither <paramref name="cohort"/> nor a saved override names
    /// one; it is saved as the override, so the player keeps it at later launches.
    /// </param>
    public LocalPublisherSdk(string dataDirectory, IClock clock, IErrorLog log, IInterstitialPacing pacing, string? cohort = null, bool noAds = false,
        IOverlayService? overlays = null, string? newPlayerCohort = null, long eventsFileLimitBytes = EventsFileLimitBytes)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(pacing);
        _dataDirectory = dataDirectory;
        _clock = clock;
        _log = log;
        _noAds = noAds;
        _overlays = overlays ?? NoOverlays.Instance;
        _choices = new StandInChoices(dataDirectory, log);
        _pacing = pacing;
        _events = new RotatingLineFile(EventsPath, eventsFileLimitBytes, EventsOldFilesKept, log);
        _cohort = cohort ?? ReadSavedCohort();
        if (_cohort == null && newPlayerCohort != null) OverridePlayerCohort(newPlayerCohort);
    }

    /// <summary>
    /// True for a data directory that holds no save, no cohort and no answered privacy card:
    /// someone playing for the first time. Ask before the settings store makes its file there.
    /// </summary>
    public static bool IsNewPlayer(string dataDirectory) =>
        !File.Exists(Path.Combine(dataDirectory, SqliteSettingsStore.FileName))
        && !File.Exists(Path.Combine(dataDirectory, CohortFileName))
        && !File.Exists(Path.Combine(dataDirectory, StandInChoices.FileName));

    /// <summary>The request made last, shown or not; for hosts and tests to look at.</summary>
    public OverlayRequest? LastRequest { get; private set; }

    public int InterstitialsShown { get; private set; }

    public (int DelayBeforeFirstSeconds, int DelayBetweenSeconds, int MaxGamesBetween)? InterstitialConditions => _pacing.Conditions;

    public IPurchaseCallbacks? PurchaseCallbacks { get; private set; }

    public bool EventsEnabled
    {
        get => _choices.EventsEnabled;
        set
        {
            _choices.AnswerConsent(value);
            if (!value)
            {
                // Off means nothing more reaches the file, not even a line already on its way.
                _unanswered.Clear();
                _events.Dispose();
                return;
            }
            foreach (var line in _unanswered) _events.Append(line);
            _unanswered.Clear();
        }
    }

    public bool IsAnswered => _choices.ConsentAnswered;

    // With no screen to show the privacy card on (a run without a window: the bot, a replay),
    // there is no one to ask, and the stored choice stands.
    private bool CanAsk => _overlays is not NoOverlays;

    private string CohortPath => Path.Combine(_dataDirectory, CohortFileName);

    private string EventsPath => Path.Combine(_dataDirectory, EventsFileName);

    public string? GetPlayerCohort() => _cohort;

    /// <summary>Takes effect at once and is saved for later launches that have no <c>--cohort</c>.</summary>
    public void OverridePlayerCohort(string cohort)
    {
        ArgumentNullException.ThrowIfNull(cohort);
        _cohort = cohort;
        try
        {
            // Written beside and moved over, so a kill never leaves half a cohort behind.
            SafeFiles.ReplaceText(CohortPath, cohort);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Could not save the cohort override to " + CohortPath + ": " + ex.Message);
        }
    }

    public void TrackCustomEvent(string eventName) => Append("event", "name", eventName, null);

    public void ReportGameStarted() => Append("gameStarted", null, null, null);

    public void ReportGameFinished(long score)
    {
        _pacing.GameFinished();
        Append("gameFinished", null, null, score);
    }

    public void ShowBanner() => Present(OverlayKind.Banner, null, true);

    public void SetInterstitialDisplayConditions(int delayBeforeFirstSeconds, int delayBetweenSeconds, int maxGamesBetween)
    {
        _pacing.Conditions = (delayBeforeFirstSeconds, delayBetweenSeconds, maxGamesBetween);
        Append("call", "name", nameof(SetInterstitialDisplayConditions), null);
    }

    /// <summary>Whether an interstitial may show at <paramref name="nowTicks"/> (see <see cref="IInterstitialPacing"/>).</summary>
    public bool CanShowInterstitial(long nowTicks) => !_noAds && _pacing.CanShow(nowTicks);

    public void ShowInterstitial(Action onDone, bool ignoreConditions)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        long now = _clock.NowTicks;
        if (_noAds || (!ignoreConditions && !CanShowInterstitial(now)))
        {
            onDone();
            return;
        }
        _pacing.Shown(now);
        InterstitialsShown++;
        Present(OverlayKind.Interstitial, _ => onDone(), true);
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
        // With no screen to watch it on, nobody watched it.
        Present(OverlayKind.RewardedVideo, onDone, false);
    }

    public void ShowCrossPromo(Action<string> onSuccess, Action onFail)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onFail);
        Present(OverlayKind.CrossPromo, shown =>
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

    public void HideCrossPromo() => Present(OverlayKind.HideCrossPromo, null, true);

    /// <summary>Only until the player has answered once; the answer is remembered across launches.</summary>
    public void ShowConsentBanner()
    {
        if (IsAnswered)
        {
            Append("call", "name", OverlayKind.ConsentBanner.ToString(), null);
            return;
        }
        Present(OverlayKind.ConsentBanner, null, true);
    }

    public void ShowConsentSettings(Action? onDone) =>
        Present(OverlayKind.ConsentSettings, onDone == null ? null : _ => onDone(), true);

    /// <summary>The stand-in sells nothing, so there is never anything to restore; the screen says so.</summary>
    public void RestorePurchases() => Present(OverlayKind.RestorePurchases, null, true);

    /// <summary>Kept; the stand-in sells nothing, so no callback is ever called.</summary>
    public void RegisterPurchaseCallbacks(IPurchaseCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        PurchaseCallbacks = callbacks;
    }

    /// <summary>"Try": the prompt shows at most once in <see cref="RatingPromptSpacing"/>, remembered across launches.</summary>
    public void TryShowAppRatingPrompt()
    {
        long now = _clock.NowTicks;
        if (_choices.RatingPromptTicks is long last && now - last < RatingPromptSpacing.Ticks && now >= last)
        {
            Append("call", "name", OverlayKind.RatingPrompt.ToString(), null);
            return;
        }
        _choices.RatingPromptShown(now);
        Present(OverlayKind.RatingPrompt, null, true);
    }

    public void Dispose() => _events.Dispose();

    private void Present(OverlayKind kind, Action<bool>? onDone, bool outcomeUnshown)
    {
        Append("call", "name", kind.ToString(), null);
        var request = new OverlayRequest(kind, onDone, outcomeUnshown)
        {
            Consent = kind is OverlayKind.ConsentBanner or OverlayKind.ConsentSettings ? this : null,
        };
        LastRequest = request;
        _overlays.Show(request);
    }

    private string? ReadSavedCohort()
    {
        try
        {
            // A hand-edited file may end in a line break; the cohort itself never does.
            return SafeFiles.ReadAllText(CohortPath, MaxCohortFileBytes)?.TrimEnd('\r', '\n');
        }
        catch (FileTooLargeException ex)
        {
            try
            {
                _log.Error(ex.Message + "; moved to " + SafeFiles.MoveAside(CohortPath) + ", playing without a saved cohort");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                _log.Error(ex.Message + " and could not be moved aside (" + moveEx.Message + ")");
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Could not read the saved cohort " + CohortPath + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Makes one event line into a scratch buffer. The first line the JSON writer makes costs a
    /// few milliseconds of one-time setup (its escaping tables and code: every time stamp holds a
    /// '+' it escapes); a host can have that done on a worker at launch instead of in the first
    /// frame's first event.
    /// </summary>
    public static void PrepareEventLines() => WriteLine(new MemoryStream(), DateTime.Now.Ticks, "call", "name", nameof(PrepareEventLines), null);

    private void Append(string type, string? textField, string? text, long? score)
    {
        if (!EventsEnabled)
        {
            return;
        }
        WriteLine(_line, _clock.NowTicks, type, textField, text, score);
        var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
        if (IsAnswered || !CanAsk) _events.Append(bytes);
        else if (_unanswered.Count < UnansweredLinesKept) _unanswered.Add(bytes.ToArray());
    }

    /// <summary>Puts one event's JSON line, its line break included, in <paramref name="line"/> in place of what it held.</summary>
    private static void WriteLine(MemoryStream line, long nowTicks, string type, string? textField, string? text, long? score)
    {
        line.SetLength(0);
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteString("time", new DateTime(nowTicks, DateTimeKind.Local).ToString("o", CultureInfo.InvariantCulture));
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
        line.WriteByte((byte)'\n');
    }
}
