using System.Numerics;
using Pegs.Rules;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;

namespace Pegs.Core;


/// <summary>
/// The row of one to four pegs and the board model that holds their stacks (and the discard
/// peg's): builds the row from the stored count, restores every peg and saves the board,
/// follows the peg the player aims at (with the ghost ring over it), lands rings there and answers
/// whether any peg can still take the active ring.
/// </summary>
public class PivotsMgr : Component
{
    /// <summary>Back pegs of the four-peg row stand wider apart; their targets grow by this much.</summary>
    public const float BackTargetScale = 1.4f;

    private static readonly Vector3[] OneLayout = [new(0, 0, -10)];
    private static readonly Vector3[] TwoLayout = [new(-4, 0, -10), new(4, 0, -10)];
    private static readonly Vector3[] ThreeLayout = [new(-4, 0, -10), new(4, 0, -10), new(0, 0, 0)];
    private static readonly Vector3[] FourLayout = [new(-6, 0, 0), new(6, 0, 0), new(-4, 0, -10), new(4, 0, -10)];
    private const int FourLayoutEnlargedCount = 2;

    /// <summary>The truth of every stack on this board, the discard peg's last; the pegs' rings show it.</summary>
    public readonly BoardModel board = new();
    public Torus projectedTorus = null!;
    public Template<Pivot> pivotBase = null!;
    public Pivot? highlightedPivot;
    private List<Pivot> _pivots = new();
    public bool isTutorial;
    private int[] _saveBuffer = new int[SaveBufferStart];
    private readonly List<SavedIntArray> _saved = new();
    private const int SaveBufferStart = 16;

    /// <summary>The row's pegs, in id order.</summary>
    public IReadOnlyList<Pivot> Pivots => _pivots;

    public override void Awake()
    {
        _pivots = new List<Pivot>();
        int count = this.Services().Settings.GetInt(SettingsKeys.PivotCount, SettingsKeys.PivotCountDefault);
        Vector3[] layout = count == 1 || isTutorial ? OneLayout
            : count == 2 ? TwoLayout
            : count == 3 ? ThreeLayout
            : count == 4 ? FourLayout
            : [];
        for (int i = 0; i < layout.Length; i++)
        {
            var pivot = Scene.Instantiate(pivotBase, Node);
            pivot.Transform.LocalPosition = layout[i];
            if (layout == FourLayout && i < FourLayoutEnlargedCount) pivot.SetUsabilityCoof(BackTargetScale, BackTargetScale);
            _pivots.Add(pivot);
        }
        for (int i = 0; i < _pivots.Count; i++)
        {
            var pivot = _pivots[i];
            pivot.h = Pivot.GetTorusesLimitCnt();
            pivot.id = i;
            pivot.Node.SetActive(true);
        }
        // The pegs hand the board the limit and the discard's rules afresh at each question (the
        // tuning panel may change them); here it only needs the row's size to know the discard peg.
        board.Reset(_pivots.Count, Pivot.GetTorusesLimitCnt(), hasDiscard: true, TuningRanges.DiscardStackMaxSize.Read(),
            Cohort.Has(Cohort.DiscardTopMerge), discardMerges: true);
    }

    public void Init()
    {
        projectedTorus.Node.SetActive(false);
        // The routines of the old stacks give their counts back as they stop; the count then
        // starts the new board at zero whatever an earlier board left in it.
        for (int i = 0; i < _pivots.Count; i++) _pivots[i].StopStackRoutines();
        Pivot.totalActiveMerges = 0;
        highlightedPivot = null;
        for (int i = 0; i < _pivots.Count; i++)
        {
            var pivot = _pivots[i];
            pivot.Init();
            string key = SettingsKeys.TorusKey(i);
            var saved = StoredValues.GetIntArray(key, SettingsKeys.BoardArrayDefaultValue, SettingsKeys.BoardArrayDefaultSize);
            pivot.SetToruses(Pivot.KeepRestorableToruses(saved, key));
        }
    }

    /// <summary>
    /// Writes the row's stacks from the board, where a landing's merges have already happened.
    /// Runs every frame of play, so it saves through one reused buffer instead of a new array per peg.
    /// </summary>
    public void FetchData()
    {
        for (int i = 0; i < _pivots.Count; i++)
        {
            int height = board.Height(i);
            if (_saveBuffer.Length < height) _saveBuffer = new int[height * 2];
            int n = board.CopyStack(i, _saveBuffer);
            while (_saved.Count <= i) _saved.Add(new SavedIntArray(SettingsKeys.TorusKey(_saved.Count)));
            _saved[i].Save(_saveBuffer.AsSpan(0, n));
        }
    }

    public void CleanData()
    {
        for (int i = 0; i < _pivots.Count; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), []);
    }

    public void Revive()
    {
        foreach (var pivot in _pivots) pivot.Revive();
    }

    public void HighlightPivot(Pivot? targetPivot)
    {
        highlightedPivot = targetPivot;
        if (targetPivot == null)
        {
            projectedTorus.Node.SetActive(false);
            return;
        }
        projectedTorus.Node.SetActive(true);
        projectedTorus.Transform.LocalPosition = targetPivot.Transform.LocalPosition + new Vector3(0f, (targetPivot.Height + 0.5f) * Torus.GetTorusHeight(), 0f);
    }

    public void LandActiveTorus(Torus activeTorus)
    {
        var target = highlightedPivot!;
        var sdk = this.Services().Sdk;
        if (activeTorus.IsRainbow()) sdk.TrackCustomEvent(EventNames.MoveRainbow);
        if (activeTorus.IsBomb()) sdk.TrackCustomEvent(EventNames.MoveBomb);
        sdk.TrackCustomEvent(EventNames.Move(activeTorus.Value, target.id));
        target.LandActiveTorus(activeTorus);
        projectedTorus.Node.SetActive(false);
        highlightedPivot = null;
    }

    /// <summary>The board is blocked when every row peg is idle and none can take the ring. The discard peg does not count.</summary>
    public bool IsComplete(Torus activeTorus)
    {
        if (!AllIdle()) return false;
        board.SetLimit(Pivot.GetTorusesLimitCnt());
        return board.IsGameOver(activeTorus.BoardRing);
    }

    /// <summary>True when no row peg has a landing, merge or tower playing.</summary>
    public bool AllIdle()
    {
        foreach (var pivot in _pivots)
            if (pivot.IsBusy()) return false;
        return true;
    }

    /// <summary>The highest top value; an empty peg counts as <see cref="Pivot.EmptyLastValue"/>.</summary>
    public int GetMaxValue()
    {
        int max = 0;
        foreach (var pivot in _pivots) max = Math.Max(max, pivot.GetLastValue());
        return max;
    }

    public List<WorldImage> GetPivotsLandImages()
    {
        var images = new List<WorldImage>(_pivots.Count);
        foreach (var pivot in _pivots) images.Add(pivot.landImage);
        return images;
    }
}
