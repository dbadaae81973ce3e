using System.Collections;
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.UI;

namespace Pegs.Core;


/// <summary>
/// A peg: an ordered stack of rings, index 0 at the bottom. Its stack lives in the board model
/// (<see cref="board"/>); the peg hands the board each landing and plays back what the board said
/// it starts, as animations: the ring coming down into its slot, then each merge and the tower it
/// may complete (the merge and tower routines live in the other parts of this class), telling the
/// board as each one happens on screen. The rings in <see cref="toruses"/> only show the stack.
/// It also restores its stack, and trims it at a revive.
/// </summary>
public partial class Pivot : Component
{
    // Column segments: a two-unit-tall segment template fills one slot at this scale.
    private const float SegmentWidthScale = 0.5f;
    private const float SegmentHeightScale = 0.5f;
    // Column greys: light scheme uses white and near-white, every other scheme black and near-black.
    private const float LightEvenGrey = 1f;
    private const float LightOddGrey = 0.9f;
    private const float DarkEvenGrey = 0f;
    private const float DarkOddGrey = 0.1f;

    // The landing: t grows by LandingSpeed per second; the ring is over the axis by t = 1/LandingHorizontalSpeedUp.
    private const float LandingSpeed = 3f;
    private const float LandingHorizontalSpeedUp = 10f;
    // A landed wildcard keeps the peg busy this long after it is swapped for a plain ring.
    private const float RainbowSettleSeconds = 0.3f;

    /// <summary>GetLastValue of an empty peg: higher than any ring, so the row's maximum says "room".</summary>
    public const int EmptyLastValue = 100;

    /// <summary>A wildcard aimed at an empty peg takes this value.</summary>
    public const int EmptyRainbowValue = BoardModel.EmptyWildcardValue;

    /// <summary>Rings a revive leaves below the stack limit.</summary>
    public const int ReviveRoom = BoardModel.ReviveRoom;

    /// <summary>The board this peg's stack lives in, shared by the row and the discard peg.</summary>
    public BoardModel board = null!;
    public TorusLine torusLine = null!;
    public Node listener = null!;
    public RingStack toruses = new();
    public int _torusActiveMoves;
    // The landings coming down onto this peg, each counted in _torusActiveMoves while its scope is open.
    private WorkCount? _landings;
    public int _activeMerges;
    // Shared by every peg of every board; kept on the platform so a new game starts it at zero.
    public static int totalActiveMerges
    {
        get => SharedBoardState.Current.totalActiveMerges;
        set => SharedBoardState.Current.totalActiveMerges = value;
    }
    public int h;
    public int id;
    public Template<Component> shapePivot = null!;
    public LevelMgr levelMgr = null!;
    public FinishAnimationMgr finishAnimationMgr = null!;
    public Template<SplashAnimation> splashAnimationBase = null!;
    public WorldImage landPlace = null!;
    public WorldImage landImage = null!;
    public Template<WaterdropsAnim> mergeAnimBase = null!;
    public Template<Component> anim2048Base = null!;
    public Template<Component> animBombBase = null!;

    /// <summary>The rings on show.</summary>
    public int Height => toruses.Count;

    /// <summary>This peg's place on the board: the row's pegs by id, the discard peg after them.</summary>
    public virtual int BoardPeg => id;

    // What the board said the landings (or a restored stack) do, played back in order from _played.
    private readonly List<BoardEvent> _script = new();
    private int _played;
    // A restored stack may hold equal neighbours the board has not settled yet.
    private bool _unsettled;

    /// <summary>The stack limit, read afresh: the tuning panel may change it.</summary>
    public static int GetTorusesLimitCnt() => TuningRanges.StackMaxSize.Read();

    public override void Awake()
    {
        PreAwake();
        float height = Torus.GetTorusHeight();
        int scheme = this.Services().Settings.GetInt(SettingsKeys.ColorSchemeType, SettingsKeys.ColorSchemeTypeDefault);
        for (int i = 0; i < h; i++)
        {
            var segment = Scene.Instantiate(shapePivot, Node);
            segment.Node.SetActive(true);
            segment.Transform.LocalPosition = new Vector3(0f, (i + 0.5f) * height, 0f);
            segment.Transform.LocalScale = new Vector3(SegmentWidthScale, SegmentHeightScale * height, SegmentWidthScale);
            bool even = i % 2 == 0;
            float g = scheme == TorusColors.SchemeDark
                ? (even ? LightEvenGrey : LightOddGrey)
                : (even ? DarkEvenGrey : DarkOddGrey);
            var renderer = segment.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            if (renderer == null) continue;
            renderer.material.color = new Vector4(g, g, g, 1f);
            // The segments stand end to end, as wide as each other, the lowest in the peg's foot:
            // an end met by the next segment or the foot lies inside the column and is never seen.
            // The top segment keeps its top, which closes the column under the cap.
            renderer.endsHidden = i + 1 < h ? CylinderEnds.Both : CylinderEnds.Bottom;
        }
    }

    public override void Update() => InternalUpdate();

    protected virtual void PreAwake() { }

    /// <summary>Empties the peg at the start of a game.</summary>
    public virtual void Init()
    {
        if (toruses != null)
            foreach (var torus in toruses) torus.Disappear();
        StartEmpty();
        // A landing still coming down lost its ring with the old list: its count is given back now.
        _landings?.CloseAll();
    }

    /// <summary>
    /// Lets go of the stack: its merge and tower routines stop, what the board said of it is
    /// forgotten, the board's peg is emptied and a new list of rings starts.
    /// </summary>
    protected void StartEmpty()
    {
        StopStackRoutines();
        toruses = new RingStack();
        _script.Clear();
        _played = 0;
        _unsettled = false;
        board.Clear(BoardPeg);
    }

    /// <summary>A busy peg takes nothing; a full one takes only a ring that matches its top.</summary>
    public virtual bool CanLandTorus(Torus activeTorus)
    {
        if (_torusActiveMoves != 0 || _activeMerges != 0) return false;
        board.SetLimit(GetTorusesLimitCnt());
        return board.CanTake(BoardPeg, activeTorus.BoardRing);
    }

    /// <summary>The board takes the ring at once and says what it starts; the routines carry it down and play that.</summary>
    public virtual void LandActiveTorus(Torus activeTorus)
    {
        // An idle peg has played out everything the board said before; a peg that is somehow
        // still busy plays the new landing after what is left.
        if (!IsBusy())
        {
            _script.Clear();
            _played = 0;
        }
        int first = _script.Count;
        board.PlanLanding(BoardPeg, activeTorus.BoardRing, _script);
        // The landing settles the whole stack, a restored one too.
        _unsettled = false;
        // The board gives a wildcard its value where it lands; the ring shows that value.
        int landed = _script[first].Ring;
        if (activeTorus.IsRainbow() && activeTorus.Value != landed) activeTorus.Init(landed);
        toruses.Add(activeTorus);
        StartCoroutine(MoveActiveTorusCoroutine(activeTorus));
    }

    protected virtual void PostActiveTorus()
    {
        if (_torusActiveMoves == 0 && _activeMerges == 0) PlayNext();
    }

    /// <summary>An idle peg settles a restored stack without waiting for a landing, so its equal neighbours merge.</summary>
    protected virtual void InternalUpdate()
    {
        if (_torusActiveMoves != 0 || _activeMerges != 0) return;
        if (_unsettled)
        {
            _unsettled = false;
            _script.Clear();
            _played = 0;
            board.PlanSettle(BoardPeg, _script);
        }
        PlayNext();
    }

    public bool IsBusy() => _activeMerges > 0 || _torusActiveMoves > 0;

    public int GetLastValue() => toruses.Count == 0 ? EmptyLastValue : toruses[^1].Value;

    public int GetSizeForRainbow() => BoardModel.WildcardValue(toruses.Count, toruses.Count > 0 ? toruses[^1].Value : 0);

    /// <summary>The peg's stack on the board (as far as the peg has played it), as a saved board writes it.</summary>
    public int[] GetToruses()
    {
        var array = new int[board.Height(BoardPeg)];
        board.CopyStack(BoardPeg, array);
        return array;
    }

    /// <summary>The peg's stack on the board written into <paramref name="destination"/> (at least <see cref="StackHeight"/> long); returns its length.</summary>
    public int GetToruses(Span<int> destination) => board.CopyStack(BoardPeg, destination);

    /// <summary>How many rings the board holds on this peg.</summary>
    public int StackHeight => board.Height(BoardPeg);

    /// <summary>Appends the rings a saved array describes, on the board and each in its slot. The caller empties the peg first.</summary>
    public void SetToruses(int[] serialized)
    {
        float height = Torus.GetTorusHeight();
        var own = Transform.LocalPosition;
        foreach (int v in serialized)
        {
            board.Push(BoardPeg, v);
            var torus = torusLine.Create(v);
            torus.Transform.LocalPosition = new Vector3(own.X, (toruses.Count + 0.5f) * height, own.Z);
            toruses.Add(torus);
        }
        _unsettled = true;
    }

    /// <summary>Drops rings from the top until the stack has room for a few more moves.</summary>
    public void Revive()
    {
        int peg = BoardPeg;
        int keep = BoardModel.ReviveKeeps(board.Height(peg), GetTorusesLimitCnt());
        while (board.Height(peg) > keep) board.DropTop(peg);
        while (toruses.Count > keep)
        {
            toruses[^1].Disappear();
            toruses.RemoveAt(toruses.Count - 1);
        }
    }

    public void SetUsabilityCoof(float x, float z) => landPlace.Transform.LocalScale = new Vector3(x, z, 0f);

    protected IEnumerator MoveActiveTorusCoroutine(Torus activeTorus)
    {
        // A new game that begins while the ring is still coming down gives the peg a fresh list and
        // closes the landing's scope; the ring went with the old list, so the landing just stops
        // (going on would put a ring over the new game's top). Its count was given back then, and
        // the finally closes nothing more, even when the new game has already begun a landing of
        // its own here. An emptied discard peg keeps its landing open, which then ends as usual.
        using var landing = (_landings ??= new WorkCount(() => _torusActiveMoves++, () => _torusActiveMoves--)).Open();
        bool Abandoned() => !landing.IsOpen;
        float height = Torus.GetTorusHeight();
        var own = Transform.LocalPosition;
        var p0 = activeTorus.Transform.LocalPosition;
        var p1 = new Vector3(own.X, (toruses.Count - 0.5f) * height, own.Z);
        var p0xz = new Vector2(p0.X, p0.Z);
        var p1xz = new Vector2(p1.X, p1.Z);
        float distance = Vector2.Distance(p0xz, p1xz);
        // Across faster than down, so the ring is over the peg before it reaches the stack.
        foreach (float t in AnimatedPhase.Run(Scene, LandingSpeed))
        {
            var xz = MoveTowards(p0xz, p1xz, distance * t * LandingHorizontalSpeedUp);
            float y = MoveTowards(p0.Y, p1.Y, MathF.Abs(p0.Y - p1.Y) * t);
            activeTorus.Transform.LocalPosition = new Vector3(xz.X, y, xz.Y);
            yield return null;
            if (Abandoned()) yield break;
        }

        activeTorus.Transform.LocalPosition = p1;
        if (activeTorus.IsRainbow())
        {
            toruses[^1] = torusLine.ReplaceRainbowTorus(activeTorus);
            yield return new WaitForSeconds(RainbowSettleSeconds);
            if (Abandoned()) yield break;
        }
        this.Services().Haptics.Play(HapticKind.Medium);
        landing.Dispose();
        PostActiveTorus();
    }

    /// <summary>
    /// Starts the next merge the board said, if any (the landing itself was the first thing; a
    /// merge's score and the tower it completes go with the merge). The merge removes its partner
    /// by index, so only one runs on a peg at a time: the next starts as that one ends.
    /// </summary>
    private void PlayNext()
    {
        while (_played < _script.Count)
        {
            var next = _script[_played++];
            if (next.Kind == BoardEventKind.Merged)
            {
                StartStackRoutine(MergeSteps(next.Slot, next.Ring));
                return;
            }
        }
    }

    /// <summary>Takes the next thing the board said when it is of <paramref name="kind"/>.</summary>
    private bool TakeNext(BoardEventKind kind) => TakeNext(kind, out _);

    private bool TakeNext(BoardEventKind kind, out BoardEvent taken)
    {
        if (_played < _script.Count && _script[_played].Kind == kind)
        {
            taken = _script[_played++];
            return true;
        }
        taken = default;
        return false;
    }

    /// <summary>
    /// The saved rings that a ring can stand for: plain 1 to 11 and bombs 1001 to 1011. A damaged
    /// save may hold anything else, and such a ring would have no colour, so it is left out (the
    /// rest keep their order) and one error names the key. A peg never holds more than
    /// <see cref="TuningRanges.MostRingsOnAPeg"/>, so rings above that are left out too: a save
    /// of thousands would otherwise build thousands of rings and stall every frame.
    /// </summary>
    public static int[] KeepRestorableToruses(int[] saved, string key)
    {
        int bad = 0;
        foreach (int v in saved)
            if (!IsRestorable(v)) bad++;
        int most = TuningRanges.MostRingsOnAPeg;
        if (bad == 0 && saved.Length <= most) return saved;
        if (bad > 0) Platform.Current.Log.Error($"{key} holds {bad} ring value(s) no ring has; they were left out");
        int good = saved.Length - bad;
        if (good > most)
        {
            Platform.Current.Log.Error($"{key} holds {good} rings, more than a peg can hold; the top {good - most} were left out");
        }
        var kept = new int[Math.Min(good, most)];
        int k = 0;
        foreach (int v in saved)
        {
            if (k == kept.Length) break;
            if (IsRestorable(v)) kept[k++] = v;
        }
        return kept;
    }

    private static bool IsRestorable(int saving)
    {
        int v = saving >= BombTorus.valueOffset ? saving - BombTorus.valueOffset : saving;
        return v >= Torus.MinValue && v <= Torus.TopValue;
    }

    // Points and colours share the 4-vector version: the unused components stay 0, so the length is the same.
    internal static Vector2 MoveTowards(Vector2 a, Vector2 b, float d)
    {
        var r = MoveTowards(new Vector4(a, 0f, 0f), new Vector4(b, 0f, 0f), d);
        return new Vector2(r.X, r.Y);
    }

    internal static Vector3 MoveTowards(Vector3 a, Vector3 b, float d)
    {
        var r = MoveTowards(new Vector4(a, 0f), new Vector4(b, 0f), d);
        return new Vector3(r.X, r.Y, r.Z);
    }

    internal static Vector4 MoveTowards(Vector4 a, Vector4 b, float d)
    {
        var delta = b - a;
        float length = delta.Length();
        if (length <= d || length == 0f) return b;
        return a + delta / length * d;
    }

    internal static float MoveTowards(float a, float b, float d)
    {
        if (MathF.Abs(b - a) <= d) return b;
        return a + MathF.Sign(b - a) * d;
    }
}
