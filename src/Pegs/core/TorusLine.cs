using System.Collections;
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.UI;
using Pegs.Rules;

namespace Pegs.Core;


/// <summary>
/// The queue of upcoming rings: the active ring the player moves and the next ring beside it.
/// It deals every new value (opening sequence first, then cohort-shaped random draws with the odd
/// wildcard or bomb), lifts the active ring during a drag, puts it back, slides the rings along,
/// flies the ring to a tapped peg, and runs the rewarded replace-rings offer.
/// </summary>
public class TorusLine : Component
{
    public static readonly Vector3 ActiveSlot = new(0f, 0.5f, -19f);
    public static readonly Vector3 NextSlot = new(-5f, 0.5f, -19f);
    public static readonly Vector3 EntryPoint = new(-25f, 0.5f, -19f);

    /// <summary>Resting height of the active ring, in ring heights.</summary>
    public const float RestY = 0.5f;
    /// <summary>The lift span is the stack limit plus this many rings.</summary>
    public const int LiftExtra = 2;
    private const float LiftSpeed = 100f;
    /// <summary>A ring's outer edge, in its own scale: its rim band stands a little proud of the body.</summary>
    private const float HeldRingReach = 1.02f;

    private static readonly int[] TutorialValues = [3, 2, 2, 3, 2, 1, 1, 6, 4, 4, 3, 3];
    /// <summary>What each of the tutorial's drops teaches, in the order its rings come.</summary>
    public static readonly string[] TutorialLines =
    [
        "Drag the ring onto a peg",
        "Put the next ring on top",
        "Equal rings merge",
        "Merges chain down the stack",
        "Smaller rings go on bigger ones",
        "Keep the stack falling in steps",
        "Now watch the chain",
        "A ring you cannot use goes on the discard peg",
        "Every merge scores points",
        "One more merge and you are done",
    ];
    private int _tutorialStep;
    /// <summary>The one tutorial ring that is shown the sideways gesture.</summary>
    private const int SidewaysTutorialValue = 6;

    // Opening-sequence tokens: one or two digits, 1 to 10.
    private const int MaxTokenDigits = 2;
    private const int MinPresetValue = 1;
    private const int MaxPresetValue = 10;
    private const char TokenTerminator = '.';

    // Plain draws cover 1 to 6; chances are percent.
    private const int DrawMin = 1;
    private const int DrawMaxExclusive = 7;
    private const int PercentRange = 100;
    private const int RainbowStartValue = 4;

    // The value-rule cohorts switch stage by stored move count.
    private const int StageOne = 100;
    private const int StageTwo = 200;
    private const int StageThree = 300;
    private const int SlowHelpEnd = 200;
    private const int SlowRampEnd = 1000;
    private const int FastHelpEnd = 100;
    private const int FastRampEnd = 500;

    // Slides and the tap flight: t grows by these per second.
    private const float ShiftSpeed = 5f;
    /// <summary>After a replace the new active ring comes from this far back along the line.</summary>
    private const float ReplaceActiveFromX = -20f;
    private const float TapFlightSpeed = 4f;
    private const float TapClimbHeight = 12f;
    private const float TapClimbShare = 5f;

    public Template<Torus> baseTorus = null!;
    public Template<RainbowTorus> baseRainbowTorus = null!;
    public Template<BombTorus> baseBombTorus = null!;
    public Torus projectedTorus = null!;
    public Node projection = null!;
    public LevelMgr levelMgr = null!;
    private Torus? _activeTorus;
    private Torus? _nextTorus;
    private float _currentActiveY;
    private float _targetActiveY;
    private List<int> _preSequence = new();
    // Shared by every board and kept across reloads; see SharedBoardState.
    public static int rainbowChance
    {
        get => SharedBoardState.Current.rainbowChance;
        set => SharedBoardState.Current.rainbowChance = value;
    }

    public static int bombChance
    {
        get => SharedBoardState.Current.bombChance;
        set => SharedBoardState.Current.bombChance = value;
    }

    public static bool torusIsLifted
    {
        get => SharedBoardState.Current.torusIsLifted;
        set => SharedBoardState.Current.torusIsLifted = value;
    }
    private bool _isVideoActive;
    public ReplaceRingsButton replaceRingsButton = null!;
    private List<int> _badNextSize = new();
    public bool isTutorial;
    public PivotsMgr pivotsMgr = null!;
    public HelperImage helperImage = null!;
    /// <summary>The tutorial's line of text for the ring in hand (scene; the tutorial queue only).</summary>
    public UIText? helperText;
    public Template<Component> startsAnimBase = null!;

    /// <summary>The ring waiting beside the active one (none before the first Init).</summary>
    public Torus? NextTorus => _nextTorus;

    /// <summary>Values still to be dealt before random ones.</summary>
    public IReadOnlyList<int> PreSequence => _preSequence;

    /// <summary>Values the coming draws must not repeat, oldest first.</summary>
    public IReadOnlyList<int> BadNextSizes => _badNextSize;

    public bool IsVideoActive => _isVideoActive;

    private static float LiftSpan => Pivot.GetTorusesLimitCnt() + LiftExtra;

    public override void Awake()
    {
        _activeTorus = null;
        _nextTorus = null;
        _preSequence = new List<int>();
        if (isTutorial) _preSequence.AddRange(TutorialValues);
        _preSequence.AddRange(ParsePreSequence(this.Services().Settings.GetString(SettingsKeys.TorusPreSequence, SettingsKeys.TorusPreSequenceDefault)));
        _isVideoActive = false;
        _badNextSize = new List<int>();
    }

    /// <summary>
    /// Every run of digits is a candidate; any other character separates. Only 1- or 2-digit
    /// numbers from 1 to 10 are kept, so a typo on the tuning panel drops one value, not the list.
    /// </summary>
    public static List<int> ParsePreSequence(string text)
    {
        var values = new List<int>();
        string walked = text + TokenTerminator;
        int digits = 0;
        int value = 0;
        foreach (char c in walked)
        {
            if (c >= '0' && c <= '9')
            {
                digits++;
                if (digits <= MaxTokenDigits) value = value * 10 + (c - '0');
                continue;
            }
            if (digits >= 1 && digits <= MaxTokenDigits && value >= MinPresetValue && value <= MaxPresetValue) values.Add(value);
            digits = 0;
            value = 0;
        }
        return values;
    }

    public void Init()
    {
        torusIsLifted = false;
        projection.SetActive(false);
        if (_activeTorus == null)
        {
            _activeTorus = MakeTorus(baseTorus, ActiveSlot);
            _activeTorus.Init(GetNextValue());
            _nextTorus = MakeTorus(baseTorus, NextSlot);
            _nextTorus.Init(GetNextValue());
        }
        _currentActiveY = _targetActiveY = RestY;
        if (isTutorial) helperImage.Init(true, Cohort.Has(Cohort.TapMoves));
        _tutorialStep = 0;
        ShowTutorialLine();
    }

    private void ShowTutorialLine()
    {
        if (!isTutorial || helperText == null) return;
        helperText.text = TutorialLines[Math.Min(_tutorialStep, TutorialLines.Length - 1)];
    }

    private T MakeTorus<T>(Template<T> template, Vector3 localPosition) where T : Torus
    {
        var torus = Scene.Instantiate(template, Node);
        torus.Node.SetActive(true);
        torus.Transform.LocalPosition = localPosition;
        return torus;
    }

    private int GetNextValue()
    {
        if (_preSequence.Count > 0)
        {
            int preset = _preSequence[0];
            _preSequence.RemoveAt(0);
            return preset;
        }
        var random = this.Services().Random;
        int v = random.Range(DrawMin, DrawMaxExclusive);
        var rule = Cohort.GetValueRule();
        if (rule != ValueRule.None)
        {
            var settings = this.Services().Settings;
            int m = settings.GetInt(SettingsKeys.GlobalMoveId, SettingsKeys.GlobalMoveIdDefault);
            v = rule switch
            {
                ValueRule.IncrementalSmall => m <= StageOne ? random.Range(1, 4)
                    : m <= StageTwo ? random.Range(1, 5)
                    : m <= StageThree ? random.Range(1, 6)
                    : v,
                ValueRule.IncrementalBig => m <= StageOne ? random.Range(4, 7)
                    : m <= StageTwo ? random.Range(3, 7)
                    : m <= StageThree ? random.Range(2, 7)
                    : v,
                ValueRule.HelpingSlow => Helping(m, SlowHelpEnd, SlowRampEnd, v),
                ValueRule.HelpingFast => Helping(m, FastHelpEnd, FastRampEnd, v),
                _ => v,
            };
            settings.SetInt(SettingsKeys.GlobalMoveId, m + 1);
        }
        if (_badNextSize.Count > 0)
        {
            int c = _badNextSize[0];
            _badNextSize.RemoveAt(0);
            if (v != c) return v;
            int redraw;
            do redraw = random.Range(DrawMin, DrawMaxExclusive);
            while (redraw == v);
            return redraw;
        }
        return v;
    }

    /// <summary>
    /// The helping rules deal only values the board can use, then hand over to the full draw along
    /// a linear ramp, then leave the first draw as it is.
    /// </summary>
    private int Helping(int m, int helpEnd, int rampEnd, int v)
    {
        var random = this.Services().Random;
        if (m <= helpEnd) return HelpingDraw();
        if (m <= rampEnd)
        {
            int r = random.Range(0, rampEnd - helpEnd);
            return r < m - helpEnd ? random.Range(DrawMin, DrawMaxExclusive) : HelpingDraw();
        }
        return v;
    }

    private int HelpingDraw() => this.Services().Random.Range(DrawMin, Math.Min(DrawMaxExclusive, pivotsMgr.GetMaxValue() + 1));

    /// <summary>Rebuilds a saved ring: below the bomb offset a plain ring, from it on a bomb. The caller places it.</summary>
    public Torus Create(int v)
    {
        if (v < BombTorus.valueOffset)
        {
            var plain = MakeTorus(baseTorus, Vector3.Zero);
            plain.Init(v);
            return plain;
        }
        var bomb = MakeTorus(baseBombTorus, Vector3.Zero);
        bomb.Init(v - BombTorus.valueOffset);
        return bomb;
    }

    public Torus GetActiveTorus() => _activeTorus!;

    public bool IsTutorialComplete() => _preSequence.Count == 0;

    public void IssueNewTorus()
    {
        torusIsLifted = false;
        _currentActiveY = _targetActiveY = RestY;
        projection.SetActive(false);
        _activeTorus = _nextTorus;
        if (isTutorial) helperImage.Init(_activeTorus!.Value != SidewaysTutorialValue, Cohort.Has(Cohort.TapMoves));
        _tutorialStep++;
        ShowTutorialLine();

        var random = this.Services().Random;
        Torus ring;
        if (levelMgr.IsRainbowAvailable() && random.Range(0, PercentRange) < rainbowChance)
        {
            levelMgr.ReduceRainbow();
            ring = MakeTorus(baseRainbowTorus, EntryPoint);
            ring.Init(RainbowStartValue);
        }
        else
        {
            bool bomb = levelMgr.IsBombAvailable() && random.Range(0, PercentRange) < bombChance;
            if (bomb)
            {
                levelMgr.ReduceBomb();
                ring = MakeTorus(baseBombTorus, EntryPoint);
            }
            else
            {
                ring = MakeTorus(baseTorus, EntryPoint);
            }
            ring.Init(GetNextValue());
        }
        _nextTorus = ring;
        StartCoroutine(ShiftTorusesCoroutine());
    }

    /// <summary>Lifts the active ring over the ground point under the finger, with the guide under it.</summary>
    public void MoveActiveTorus(Vector3 position)
    {
        float height = Torus.GetTorusHeight();
        float span = LiftSpan;
        torusIsLifted = true;
        _targetActiveY = span + RestY;
        var active = _activeTorus!;
        var scale = active.Transform.LocalScale;
        position = KeepHeldRingInView(position, scale, height);
        active.Transform.LocalPosition = position + new Vector3(0f, _currentActiveY * height, 0f);
        projection.SetActive(true);
        projection.Transform.LocalPosition = position + new Vector3(0f, (_currentActiveY - (span * 0.5f + 0.5f)) * height, 0f);
        projection.Transform.LocalScale = new Vector3(scale.X, height * span, scale.Z);
        projectedTorus.InitGlass(active.Value);
    }

    /// <summary>
    /// The ground point the held ring is drawn over: the one under the finger, moved in just enough
    /// that the ring, at the height it is rising to and at the one it has reached, is in the window.
    /// </summary>
    private Vector3 KeepHeldRingInView(Vector3 ground, Vector3 scale, float height)
    {
        var camera = Scene.MainCamera;
        if (camera == null) return ground;
        float radius = scale.X * HeldRingReach;
        float halfHeight = scale.Y * height * 0.5f;
        var screen = this.Services().Screen;
        var lift = new Vector3(0f, _targetActiveY * height, 0f);
        ground = HeldRingFrame.KeepInView(camera, screen, ground + lift, radius, halfHeight) - lift;
        lift = new Vector3(0f, _currentActiveY * height, 0f);
        return HeldRingFrame.KeepInView(camera, screen, ground + lift, radius, halfHeight) - lift;
    }

    public void RollbackActiveTorus()
    {
        torusIsLifted = false;
        _currentActiveY = _targetActiveY = RestY;
        _activeTorus!.Transform.LocalPosition = new Vector3(ActiveSlot.X, RestY * Torus.GetTorusHeight(), ActiveSlot.Z);
        projection.SetActive(false);
    }

    /// <summary>Swaps a landed wildcard for a plain ring of its value, in the same place.</summary>
    public Torus ReplaceRainbowTorus(Torus rainbowTorus)
    {
        var plain = MakeTorus(baseTorus, rainbowTorus.Transform.LocalPosition);
        plain.Init(rainbowTorus.Value);
        if (Cohort.Has(Cohort.NewEffects))
        {
            var burst = Scene.Instantiate(startsAnimBase, Node);
            burst.Transform.Position = rainbowTorus.Transform.Position;
            burst.Node.SetActive(true);
            Scene.DestroyImmediate(rainbowTorus.Node);
        }
        else
        {
            rainbowTorus.Disappear();
        }
        return plain;
    }

    /// <summary>Tap cohort: fly the active ring to the peg and land it, if the peg takes it and nothing else moves it.</summary>
    public void TapLandAt(Pivot pivot)
    {
        if (!pivot.CanLandTorus(_activeTorus!) || torusIsLifted) return;
        StartCoroutine(TapLandAtCoroutine(pivot));
    }

    public void ReplaceButtonStartCallback() => _isVideoActive = true;

    public void ReplaceButtonFinishCallback(bool isWatched)
    {
        _isVideoActive = false;
        if (!isWatched) return;
        _badNextSize.Add(_activeTorus!.Value);
        _badNextSize.Add(_nextTorus!.Value);
        _activeTorus.Disappear();
        _nextTorus.Disappear();
        IssueNewTorus();
        IssueNewTorus();
        StartCoroutine(ShiftTwoTorusesCoroutine());
    }

    public override void Update()
    {
        if (isTutorial) helperImage.Node.SetActive(!torusIsLifted && !IsTutorialComplete());
        if (isTutorial && helperText != null && helperText.Node.ActiveSelf == IsTutorialComplete()) helperText.Node.SetActive(!IsTutorialComplete());
        if (Cohort.Has(Cohort.TapMoves)) return;

        float height = Torus.GetTorusHeight();
        float span = LiftSpan;
        _currentActiveY = Pivot.MoveTowards(_currentActiveY, _targetActiveY, LiftSpeed * DeltaTime);
        if (_activeTorus != null)
        {
            var p = _activeTorus.Transform.LocalPosition;
            _activeTorus.Transform.LocalPosition = new Vector3(p.X, _currentActiveY * height, p.Z);
            var g = projection.Transform.LocalPosition;
            projection.Transform.LocalPosition = new Vector3(g.X, (_currentActiveY - (span * 0.5f + 0.5f)) * height, g.Z);
            var scale = _activeTorus.Transform.LocalScale;
            projection.Transform.LocalScale = new Vector3(scale.X, height * span, scale.Z);
        }

        var button = replaceRingsButton.GetComponent<UIButton>();
        if (button != null) button.interactable = !torusIsLifted;
        replaceRingsButton.Node.SetActive(this.Services().Sdk.IsRewardedVideoAvailable() && !_isVideoActive);
    }

    private IEnumerator ShiftTorusesCoroutine() => Slide(NextSlot.X, EntryPoint.X);

    private IEnumerator ShiftTwoTorusesCoroutine() => Slide(ReplaceActiveFromX, EntryPoint.X);

    /// <summary>Both rings move in a straight line to their slots over 1/ShiftSpeed s, re-read every step.</summary>
    private IEnumerator Slide(float activeFromX, float nextFromX)
    {
        float t = 0f;
        while (true)
        {
            if (t >= 1f)
            {
                if (_activeTorus != null) _activeTorus.Transform.LocalPosition = ActiveSlot;
                if (_nextTorus != null) _nextTorus.Transform.LocalPosition = NextSlot;
                yield break;
            }
            if (_activeTorus != null) _activeTorus.Transform.LocalPosition = new Vector3(activeFromX + (ActiveSlot.X - activeFromX) * t, ActiveSlot.Y, ActiveSlot.Z);
            if (_nextTorus != null) _nextTorus.Transform.LocalPosition = new Vector3(nextFromX + (NextSlot.X - nextFromX) * t, NextSlot.Y, NextSlot.Z);
            yield return null;
            t += ShiftSpeed * DeltaTime;
        }
    }

    private IEnumerator TapLandAtCoroutine(Pivot pivot)
    {
        var ring = _activeTorus!;
        if (ring.IsRainbow()) ring.Init(pivot.GetSizeForRainbow());
        pivotsMgr.highlightedPivot = pivot;
        torusIsLifted = true;
        var start = ActiveSlot;
        var end = pivot.Transform.LocalPosition + new Vector3(0f, RestY, 0f);
        float t = 0f;
        PlaceInFlight(ring, start, end, t);
        yield return null;
        while (true)
        {
            t += TapFlightSpeed * DeltaTime;
            if (t >= 1f)
            {
                torusIsLifted = false;
                pivotsMgr.LandActiveTorus(ring);
                IssueNewTorus();
                yield break;
            }
            PlaceInFlight(ring, start, end, t);
            yield return null;
        }
    }

    /// <summary>Straight towards the peg, climbing to a fixed height over the first fifth of the flight.</summary>
    private static void PlaceInFlight(Torus ring, Vector3 start, Vector3 end, float t)
    {
        var p = Pivot.MoveTowards(start, end, Vector3.Distance(start, end) * t);
        ring.Transform.LocalPosition = p + new Vector3(0f, MathF.Min(1f, TapClimbShare * t) * TapClimbHeight, 0f);
    }
}
