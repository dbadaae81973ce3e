using System.Collections;
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.UI;

namespace Pegs.Core;


/// <summary>
/// A peg: an ordered stack of rings, index 0 at the bottom. It decides whether a ring may land,
/// carries a landed ring into its slot, scans for equal neighbours (the merge and tower routines
/// live in the other parts of this class), saves and restores its stack, and trims it at a revive.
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
    public const int EmptyRainbowValue = 7;

    /// <summary>Rings a revive leaves below the stack limit.</summary>
    public const int ReviveRoom = 3;

    public TorusLine torusLine = null!;
    public Node listener = null!;
    public List<Torus> toruses = new();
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

    public int Height => toruses.Count;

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
            if (renderer != null) renderer.material.color = new Vector4(g, g, g, 1f);
        }
    }

    public override void Update() => InternalUpdate();

    protected virtual void PreAwake() { }

    /// <summary>Empties the peg at the start of a game.</summary>
    public virtual void Init()
    {
        if (toruses != null)
            foreach (var torus in toruses) torus.Disappear();
        StopStackRoutines();
        toruses = new List<Torus>();
        // A landing still coming down lost its ring with the old list: its count is given back now.
        _landings?.CloseAll();
    }

    /// <summary>A busy peg takes nothing; a full one takes only a ring that matches its top.</summary>
    public virtual bool CanLandTorus(Torus activeTorus)
    {
        if (_torusActiveMoves != 0 || _activeMerges != 0) return false;
        int count = toruses.Count;
        var top = count > 0 ? toruses[count - 1] : null;
        return BoardModel.RowPegTakes(count, GetTorusesLimitCnt(), top?.Value ?? 0, top != null && top.IsRainbow(),
            activeTorus.Value, activeTorus.IsRainbow());
    }

    /// <summary>The ring counts on this peg at once; the routine only carries it down.</summary>
    public virtual void LandActiveTorus(Torus activeTorus)
    {
        toruses.Add(activeTorus);
        StartCoroutine(MoveActiveTorusCoroutine(activeTorus));
    }

    protected virtual void PostActiveTorus()
    {
        if (_torusActiveMoves == 0 && _activeMerges == 0) CheckMerge();
    }

    /// <summary>Idle pegs scan every frame, so equal neighbours of a restored stack merge without a landing.</summary>
    protected virtual void InternalUpdate()
    {
        if (_torusActiveMoves == 0 && _activeMerges == 0) CheckMerge();
    }

    public bool IsBusy() => _activeMerges > 0 || _torusActiveMoves > 0;

    public int GetLastValue() => toruses.Count == 0 ? EmptyLastValue : toruses[^1].Value;

    public int GetSizeForRainbow() => BoardModel.WildcardValue(toruses.Count, toruses.Count > 0 ? toruses[^1].Value : 0);

    public int[] GetToruses()
    {
        var array = new int[toruses.Count];
        for (int i = 0; i < array.Length; i++) array[i] = toruses[i].GetSavingValue();
        return array;
    }

    /// <summary>The peg array written into <paramref name="destination"/> (at least <see cref="Height"/> long); returns its length.</summary>
    public int GetToruses(Span<int> destination)
    {
        for (int i = 0; i < toruses.Count; i++) destination[i] = toruses[i].GetSavingValue();
        return toruses.Count;
    }

    /// <summary>Appends the rings a saved array describes, each in its slot. The caller empties the peg first.</summary>
    public void SetToruses(int[] serialized)
    {
        float height = Torus.GetTorusHeight();
        var own = Transform.LocalPosition;
        foreach (int v in serialized)
        {
            var torus = torusLine.Create(v);
            torus.Transform.LocalPosition = new Vector3(own.X, (toruses.Count + 0.5f) * height, own.Z);
            toruses.Add(torus);
        }
    }

    /// <summary>Drops rings from the top until the stack has room for a few more moves.</summary>
    public void Revive()
    {
        int keep = BoardModel.ReviveKeeps(toruses.Count, GetTorusesLimitCnt());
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
    /// Starts a merge for the lowest pair the board's rules merge, scanning from the bottom as
    /// <see cref="BoardModel.LowestMergePair"/> does. The merge removes its partner by index, so
    /// only one may run on a peg: the next scan, after that merge, finds any other.
    /// </summary>
    private void CheckMerge()
    {
        for (int i = 1; i < toruses.Count; i++)
        {
            if (!BoardModel.MergeTogether(toruses[i - 1].Value, toruses[i].Value)) continue;
            StartStackRoutine(MergeSteps(i - 1));
            return;
        }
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
