using Pegs.Rules;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;

namespace Pegs.Core;


/// <summary>
/// The small peg for unwanted rings. It scores nothing and drops its top ring each time a
/// wall-clock countdown runs out (it keeps running while the game is closed), or at once after a
/// rewarded advert.
/// </summary>
public sealed class DiscardPivot : Pivot
{
    public const int DefaultCapacity = 2;
    public const long DefaultClearInterval = 300;
    /// <summary>A ring landed with less than this many seconds left pushes the drop back by as much.</summary>
    public const long LandingGraceSeconds = 3;
    public const string RingsKey = SettingsKeys.TorusDiscard;
    public const string NextClearTimeKey = SettingsKeys.DiscardNextClearTime;

    public WorldText? discardOutput;
    public WorldText? discardTimeOutput;
    public RemoveDiscardButton? removeDiscardButton;
    // The cohort sets it once at start and it holds for the run, across reloads; see SharedBoardState.
    public static long clearInterval
    {
        get => SharedBoardState.Current.clearInterval;
        set => SharedBoardState.Current.clearInterval = value;
    }
    public const long ticks = 10000000;
    private long _nextClearTime;
    private bool _isVideoActive;
    private bool _hasRingList;
    private int[] _saveBuffer = new int[DefaultCapacity + 1];
    private readonly SavedIntArray _saved = new(RingsKey);

    public long NextClearTime => _nextClearTime;
    public bool IsVideoActive => _isVideoActive;
    public int Capacity => h;

    private static long Now => Platform.Current.Clock.NowTicks;

    /// <summary>The discard peg comes after the row's pegs on the board.</summary>
    public override int BoardPeg => board.DiscardIndex;

    protected override void PreAwake()
    {
        h = TuningRanges.DiscardStackMaxSize.Read();
        _isVideoActive = false;
    }

    public override void Init()
    {
        clearInterval = Cohort.DiscardIntervalSeconds(clearInterval);
        // The first start after the scene loads finds nothing to clean; every later one reports it.
        if (_hasRingList)
        {
            this.Services().Sdk.TrackCustomEvent(EventNames.DiscardCleanAll);
            foreach (var torus in toruses) torus.Disappear();
        }
        // Like a row peg, an emptied discard peg stops the merge it may have been running, which
        // gives back its share of the board's count (a revive or level-up resets nothing else).
        StartEmpty();
        _hasRingList = true;
        _nextClearTime = StoredValues.GetLong(NextClearTimeKey, 0);
        SetToruses(KeepRestorableToruses(StoredValues.GetIntArray(RingsKey, 0, 0), RingsKey));
        ShowTime(false);
    }

    public void CleanData()
    {
        StoredValues.SetLong(NextClearTimeKey, 0);
        StoredValues.SetIntArray(RingsKey, []);
    }

    public void FetchData()
    {
        StoredValues.SetLong(NextClearTimeKey, _nextClearTime);
        // Saved every frame of play, from the board: one buffer for the life of the peg.
        int height = StackHeight;
        if (_saveBuffer.Length < height) _saveBuffer = new int[height * 2];
        int n = GetToruses(_saveBuffer);
        _saved.Save(_saveBuffer.AsSpan(0, n));
    }

    public override bool CanLandTorus(Torus activeTorus)
    {
        // A ring that lands while another is still moving or merging here would end in the slot it
        // aimed at when it started, not in the one it holds by then: wait until the peg is idle.
        if (IsBusy()) return false;
        board.SetDiscardRules(h, Cohort.Has(Cohort.DiscardTopMerge));
        return board.CanTake(BoardPeg, activeTorus.BoardRing);
    }

    public override void LandActiveTorus(Torus activeTorus)
    {
        long now = Now;
        if (now < _nextClearTime && _nextClearTime < now + LandingGraceSeconds * ticks)
            _nextClearTime += LandingGraceSeconds * ticks;
        // The merge-disabled cohort, or the setting turned off, leaves what lands here unmerged.
        board.SetDiscardMerges(!Cohort.Has(Cohort.DiscardMergeDisabled)
            && StoredValues.GetBool(SettingsKeys.IsMergeOnDiscardPileEnabled, SettingsKeys.IsMergeOnDiscardPileEnabledDefault));
        base.LandActiveTorus(activeTorus);
        if (_nextClearTime < Now) _nextClearTime = Now + clearInterval * ticks;
    }

    // The countdown, its text and the remove button go by the rings on show: a stack the board
    // has already cleared keeps them until its tower has played out.
    protected override void InternalUpdate()
    {
        if (toruses.Count > 0)
        {
            ShowTime(true);
            // A landing, merge or tower playing here works on the top rings by their place in
            // the stack: the ring whose time has come drops once it has played out (the loop
            // below catches up then), so the countdown never takes a ring out from under it.
            while (!IsBusy() && _nextClearTime < Now)
            {
                if (toruses.Count > 0) DropTop();
                if (toruses.Count == 0)
                {
                    _nextClearTime = Now + ticks;
                    ShowTime(false);
                    break;
                }
                _nextClearTime += clearInterval * ticks;
            }
            if (discardTimeOutput != null)
            {
                // The texts are made once for all the seconds a countdown runs through, so a
                // frame only looks its second up (writing the text it already shows changes nothing).
                // While a drop waits for the peg, the countdown holds at its last second.
                long left = Math.Max(1, GetTimeLeft());
                discardTimeOutput.text = Scene.CachesOff ? FormatTime(left) : CountdownTexts.For(left);
            }
        }
        else
        {
            ShowTime(false);
        }
        bool showButton = toruses.Count > 0 && !_isVideoActive && this.Services().Sdk.IsRewardedVideoAvailable();
        removeDiscardButton?.Node.SetActive(showButton);
    }

    // The remove button lives on the shared canvas, not under this peg: when the peg's board is
    // switched off (the tutorial handing over, no discard peg at all) it would otherwise stay up.
    public override void OnDisable() => removeDiscardButton?.Node.SetActive(false);

    public long GetTimeLeft() => (_nextClearTime - Now) / ticks + 1;

    private const long SecondsPerMinute = 60;
    private const long TwoDigitMinutes = 10 * SecondsPerMinute;
    private const long TwoDigitSeconds = 10;

    public static string FormatTime(long t)
    {
        long m = t / SecondsPerMinute;
        long s = t - SecondsPerMinute * m;
        return (t < TwoDigitMinutes ? "0" : "") + m + ":" + (s < TwoDigitSeconds ? "0" : "") + s;
    }

    public void DiscardButtonStartCallback() => _isVideoActive = true;

    public void DiscardButtonFinishCallback(bool isWatched)
    {
        _isVideoActive = false;
        if (!isWatched) return;
        if (Cohort.Has(Cohort.DiscardRemoveAll))
        {
            while (toruses.Count > 0) DropTop();
        }
        else
        {
            if (toruses.Count > 0) DropTop();
            if (toruses.Count > 0) return;
        }
        _nextClearTime = Now - ticks;
    }

    private void DropTop()
    {
        this.Services().Sdk.TrackCustomEvent(EventNames.DiscardClean1);
        board.DropTop(BoardPeg);
        int top = toruses.Count - 1;
        toruses[top].Disappear();
        toruses.RemoveAt(top);
    }

    private void ShowTime(bool shown)
    {
        if (discardTimeOutput != null) discardTimeOutput.Node.SetActive(shown);
    }
}
