/*
 * Runs one game from Init to its finish as a small state machine held in a few flags. Init arms
 * it, the first MoveActiveTorus starts play, HighlightPivot sets the aimed peg, and
 * CompleteMoveAction lands the ring there or sends it back. Update tests and saves until the pegs
 * report the end; DoPreFinishCheck then opens the revive offer, which waits for
 * AcceptReviveCallback or SkipReviveCallback, or skips at once. Skipping and Restart both lead to
 * FinishCoroutine, which shakes the camera before telling the GameSystem. After that, Init must
 * run again before the next game.
 */
using System.Collections;
using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Rules;

namespace Pegs.Flow;


/// <summary>
/// Drives one game on one board: starts it, completes each drag move, tests for game over and
/// saves the board every frame, offers the revive or ends the game, shakes the camera at the end,
/// and tints the floor for the cohort and level.
/// </summary>
public sealed class GameMgr : Component, ILevelUpSteps
{
    public const string LeaderboardName = "bestScore";

    public static readonly Vector3 Angle50CameraOffset = new(0f, 32f, -33f);
    public static readonly Vector3 Angle50CameraRotation = new(50f, 0f, 0f);
    public static readonly Vector3 PlainLightRotation = new(80f, -30f, 0f);
    public static readonly Vector3 ZoningLightRotation = new(40f, -50f, 0f);

    public const int DarkScheme = 2;
    public const float ZoningWhiteBlend = 0.4f;
    public const float LineShade = 0.95f;
    public const float CircleShade = 0.9f;

    /// <summary>
    /// The shake parameter t climbs to ShakePeak at 1.5 a second and falls back at 5 a second, so
    /// the way out takes about 0.33 s and the way back 0.1 s.
    /// </summary>
    public const float ShakeOutSpeed = 1.5f;
    public const float ShakeBackSpeed = 5f;
    public const float ShakePeak = 0.5f;
    public const float ShakeStretch = 0.3f;
    public const float ShakeRollDegrees = 2f;
    public const float ShakeRollFrequency = 100f;
    public const float TutorialPanelDelay = 0.7f;

    public PivotsMgr pivotsMgr = null!;
    public TorusLine torusLine = null!;
    public DiscardPivot discardPivot = null!;
    public LevelMgr levelMgr = null!;
    public Node? floor;
    public Node? line;
    public Node? floorLight;
    public Node[] groundCircles = [];
    public Material? floor1Material;
    /// <summary>
    /// Set in Awake. Both the placing in Init and the shake use this pose, so the shake comes back
    /// to the same offset and rotation.
    /// </summary>
    public Vector3 baseCameraOffset;
    public Vector3 baseCameraRotation;
    /// <summary>The revive offer panel; the game only switches it on and off and waits for its answer.</summary>
    public Node? reviveMenu;
    /// <summary>The finish card's line that says why the game ended (scene); empty when it is plain to see.</summary>
    public UIText? finishReasonOutput;
    public const string NoPegTakesTheRingText = "No peg in the row can take the ring";
    /// <summary>
    /// Gates Update: while false there is no game-over test, no save and no tutorial check. Init
    /// and an accepted revive set it; each way of ending clears it.
    /// </summary>
    private bool _isActive;
    private bool _isStarted;
    private bool _isReviveUsed;
    /// <summary>
    /// Written by DoPreFinishCheck or Restart before FinishCoroutine reads it to choose the finish
    /// card's line.
    /// </summary>
    private bool _endedWithDiscardRoom;
    public bool isTutorial;
    /// <summary>
    /// One tint per level, starting again after the last: level 1 takes the first, level 7 the
    /// seventh, level 8 the first again.
    /// </summary>
    public Vector4[] zonings =
    [
        Rgb(255, 255, 255), Rgb(255, 226, 134), Rgb(112, 233, 255), Rgb(255, 134, 134),
        Rgb(133, 255, 112), Rgb(112, 255, 249), Rgb(187, 122, 255),
    ];

    public bool IsActive => _isActive;
    public bool IsStarted => _isStarted;
    public bool IsReviveUsed => _isReviveUsed;
    /// <summary>True from a finish until the next <see cref="Init"/>: the finish screen is (or is about to be) up.</summary>
    public bool IsFinishing { get; private set; }
    public bool IsFinished { get; private set; }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static readonly Vector4 LightFloor = Vector4.One, DarkFloor = new(0f, 0f, 0f, 1f);
    private static readonly Vector4 LightLine = Rgb(229, 229, 229), DarkLine = Rgb(31, 31, 31);
    private static readonly Vector4 LightCircle = Rgb(219, 219, 219), DarkCircle = Rgb(41, 41, 41);

    public override void Awake()
    {
        baseCameraOffset = TuningRanges.ReadCameraOffset();
        baseCameraRotation = TuningRanges.ReadCameraRotation();
        if (Cohort.Has(Cohort.CameraAngle50))
        {
            baseCameraOffset = Angle50CameraOffset;
            baseCameraRotation = Angle50CameraRotation;
        }

        var floorRenderer = floor?.GetComponent<MeshRenderer>();
        // SetFloorColor writes into the renderer's material, so the renderer gets a clone and
        // floor1Material itself keeps its colour.
        if (floorRenderer != null && floor1Material != null) floorRenderer.material = floor1Material.Clone();
        bool dark = this.Services().Settings.GetInt(SettingsKeys.ColorSchemeType, SettingsKeys.ColorSchemeTypeDefault) == DarkScheme;
        SetFloorColor(dark ? DarkFloor : LightFloor);
        SetImageColor(line, dark ? DarkLine : LightLine);
        foreach (var circle in groundCircles) SetImageColor(circle, dark ? DarkCircle : LightCircle);

        pivotsMgr.Node.SetActive(true);
    }

    public void Init(bool isContinue)
    {
        _isReviveUsed = false;
        _isActive = true;
        _isStarted = false;
        IsFinishing = false;
        IsFinished = false;

        discardPivot.Init();
        pivotsMgr.Init();
        torusLine.Init();
        levelMgr.Init();

        // A discard size of 0 in the tuning turns the discard peg off for the whole game.
        discardPivot.Node.SetActive(TuningRanges.DiscardStackMaxSize.Read() != 0);
        // Comes after levelMgr.Init because the zoning tint is picked by the current level.
        UpdateColor();

        var camera = Scene.MainCamera;
        if (camera != null)
        {
            camera.Transform.Position = baseCameraOffset;
            camera.Transform.LocalEulerAngles = baseCameraRotation;
        }
    }

    public void UpdateColor()
    {
        if (!Cohort.Has(Cohort.Zoning))
        {
            // Outside the zoning cohort only the light is set; floor, line and circles keep the
            // scheme colours Awake gave them.
            if (floorLight != null) floorLight.Transform.LocalEulerAngles = PlainLightRotation;
            return;
        }
        if (floorLight != null) floorLight.Transform.LocalEulerAngles = ZoningLightRotation;
        // Needs a level of 1 or more: level 0 would give index -1 and throw.
        var c = zonings[(levelMgr.GetLevel() - 1) % zonings.Length];
        // Moves each channel 40% of the way to white. At level 2 the blue of 134 becomes 134 + 0.4
        // × 121, about 182; alpha stays 1.
        var floorColor = c + ZoningWhiteBlend * (Vector4.One - c);
        SetFloorColor(floorColor);
        // The shade factor scales alpha along with the colour, so W is put back to 1 to keep the
        // line opaque.
        var lineColor = (floorColor * LineShade) with { W = 1f };
        SetImageColor(line, lineColor);
        foreach (var image in pivotsMgr.GetPivotsLandImages())
            if (image != null) image.color = lineColor;
        var circleColor = (floorColor * CircleShade) with { W = 1f };
        foreach (var circle in groundCircles) SetImageColor(circle, circleColor);
    }

    public Vector4 FloorColor => floor?.GetComponent<MeshRenderer>()?.material.color ?? Vector4.Zero;

    private void SetFloorColor(Vector4 color)
    {
        var renderer = floor?.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.material.color = color;
    }

    private static void SetImageColor(Node? node, Vector4 color)
    {
        var image = node?.GetComponent<WorldImage>();
        if (image != null) image.color = color;
    }

    private static GameSystem? FindGameSystem() =>
        Platform.Current.Scenes.Active?.FindWithTag("GameSystem")?.GetComponent<GameSystem>();

    public void MoveActiveTorus(Vector3 position)
    {
        if (!_isStarted)
        {
            // Set before StartGame is called, so a move that arrives during that call can't start
            // the game twice.
            _isStarted = true;
            FindGameSystem()?.StartGame();
        }
        // In the tap cohort the first touch still starts the game, but the ring doesn't follow the
        // finger.
        if (!Cohort.Has(Cohort.TapMoves)) torusLine.MoveActiveTorus(position);
    }

    public void HighlightPivot(Pivot? targetPivot) => pivotsMgr.HighlightPivot(targetPivot);

    public void CompleteMoveAction()
    {
        if (Cohort.Has(Cohort.TapMoves)) return;
        // No highlighted peg means the ring was let go over nothing, so it returns to the queue
        // and no new ring is issued.
        if (pivotsMgr.highlightedPivot == null)
        {
            torusLine.RollbackActiveTorus();
            return;
        }
        // The active ring must be handed to its peg before the queue issues the next one, since
        // GetActiveTorus is what names the ring being landed.
        pivotsMgr.LandActiveTorus(torusLine.GetActiveTorus());
        torusLine.IssueNewTorus();
    }

    public void CleanDiscardPivot()
    {
        discardPivot.CleanData();
        discardPivot.Init();
    }

    public override void Update()
    {
        if (!_isActive) return;
        if (isTutorial)
        {
            // A tutorial only waits for its line to be complete; it returns before the game-over
            // test and the save, so neither runs for it.
            if (torusLine.IsTutorialComplete())
            {
                _isActive = false;
                levelMgr.finishAnimationMgr?.Init();
                StartCoroutine(PreFinishTutorialCoroutine());
            }
            return;
        }
        var active = torusLine.GetActiveTorus();
        // A board at rest gives the same answer and the same save every frame.
        if (_atRest.Holds(Scene, pivotsMgr.board, active, discardPivot)) return;
        // Tested before the save, so a board found finished leaves here without being written
        // again.
        if (pivotsMgr.IsComplete(active))
        {
            DoPreFinishCheck();
            return;
        }
        pivotsMgr.FetchData();
        discardPivot.FetchData();
        // Marking comes after both saves because it records the settings' change count; taken
        // earlier, the saves' own writes could make the next Holds fail. With a peg still busy
        // nothing is marked, and the next frame asks again.
        if (pivotsMgr.AllIdle()) _atRest.Mark(pivotsMgr.board, active, discardPivot);
    }

    private readonly BoardAtRest _atRest = new();

    private void DoPreFinishCheck()
    {
        // Stops Update, so the end is handled once and the board stays as it is while the offer
        // waits.
        _isActive = false;
        // The discard peg does not keep a game going: when it still had room, the finish card says
        // why the game ended all the same.
        _endedWithDiscardRoom = discardPivot.CanLandTorus(torusLine.GetActiveTorus());
        FindGameSystem()?.PreFinishGame();
        // One revive per game: once used, or with no rewarded video ready, the game goes straight
        // to its finish through the same path as the skip button.
        if (_isReviveUsed || !this.Services().Sdk.IsRewardedVideoAvailable())
        {
            reviveMenu?.SetActive(false);
            SkipReviveCallback();
            return;
        }
        // Switched on before the event, so a handler already sees IsReviveOffered as true.
        reviveMenu?.SetActive(true);
        RevivePanelOpened?.Invoke();
    }

    /// <summary>Raised when the revive offer opens, for the offer panel to start itself (and for players that answer it).</summary>
    public event Action? RevivePanelOpened;

    /// <summary>True while the revive offer waits for an answer.</summary>
    public bool IsReviveOffered => reviveMenu != null && reviveMenu.ActiveSelf;

    public void AcceptReviveCallback()
    {
        // Stays set until the next Init, so the next game over skips the offer. The score isn't
        // reset, so play goes on from it, with the discard peg emptied.
        _isReviveUsed = true;
        reviveMenu?.SetActive(false);
        _isActive = true;
        this.Services().Sdk.TrackCustomEvent(EventNames.Revive);
        pivotsMgr.Revive();
        discardPivot.CleanData();
        discardPivot.Init();
        FindGameSystem()?.ReviveGame();
    }

    public void SkipReviveCallback()
    {
        reviveMenu?.SetActive(false);
        // Read before ResetScore below, or the reports would carry the score after the reset.
        long score = levelMgr.GetScore();
        this.Services().Sdk.ReportGameFinished(score);
        this.Services().Leaderboard.ReportScore(LeaderboardName, score, _ => { });
        pivotsMgr.CleanData();
        discardPivot.CleanData();
        levelMgr.ResetScore();
        StartCoroutine(FinishCoroutine());
    }

    public void Restart()
    {
        // The small menu can be opened on any screen: a game already ending must not be reported and
        // finished a second time, and an open revive offer must go, or a late video could revive
        // the ended game.
        if (IsFinishing) return;
        // Clears the reason a game over may have left if the player restarts while the revive
        // offer is open; the finish card then shows no line.
        _endedWithDiscardRoom = false;
        reviveMenu?.SetActive(false);
        long score = levelMgr.GetScore();
        this.Services().Leaderboard.ReportScore(LeaderboardName, score, _ => { });
        this.Services().Sdk.ReportGameFinished(score);
        this.Services().Sdk.TrackCustomEvent(EventNames.Restart);
        pivotsMgr.CleanData();
        discardPivot.CleanData();
        levelMgr.ResetScore();
        StartCoroutine(FinishCoroutine());
    }

    private IEnumerator FinishCoroutine()
    {
        IsFinishing = true;
        this.Services().Sdk.TrackCustomEvent(EventNames.Finish);
        _isActive = false;
        this.Services().Haptics.Play(HapticKind.Failure);
        // Waits for the whole shake, so IsFinished turns true and the GameSystem is told only when
        // the camera is back at rest. IsFinishing covers the time before that.
        yield return StartCoroutine(ShakeCameraCoroutine());
        IsFinished = true;
        if (finishReasonOutput != null) finishReasonOutput.text = _endedWithDiscardRoom ? NoPegTakesTheRingText : "";
        FindGameSystem()?.FinishGame(false);
    }

    private IEnumerator ShakeCameraCoroutine()
    {
        var camera = Scene.FindWithTag("MainCamera");
        float t = 0f;
        SetShakePose(camera, t);
        yield return null;
        while (true)
        {
            t += DeltaTime * ShakeOutSpeed;
            if (t >= ShakePeak) break;
            SetShakePose(camera, t);
            yield return null;
        }
        // The loop leaves at the first t at or past the peak, so t is set to exactly 0.5; a long
        // frame can't stretch the pose further.
        t = ShakePeak;
        SetShakePose(camera, t);
        yield return null;
        while (true)
        {
            t -= DeltaTime * ShakeBackSpeed;
            if (t <= 0f) break;
            SetShakePose(camera, t);
            yield return null;
        }
        // Ends on the exact rest pose rather than the last step's. Without a camera the loops
        // still run their time, so the finish follows all the same.
        if (camera != null)
        {
            camera.Transform.EulerAngles = baseCameraRotation;
            camera.Transform.Position = baseCameraOffset + new Vector3(0, 0, Transform.Position.Z);
        }
    }

    private void SetShakePose(Node? camera, float t)
    {
        if (camera == null) return;
        float z0 = Transform.Position.Z;
        // At the peak the stretch is 1 + 0.3 × 0.5 = 1.15, so an offset of (0, 32, -33) becomes
        // (0, 36.8, -37.95) before this node's Z is added.
        camera.Transform.Position = baseCameraOffset * (1f + ShakeStretch * t) + new Vector3(0, 0, z0);
        // The sine takes radians: t from 0 to 0.5 sweeps 50 radians, about eight swings, each at
        // most 2 degrees either way.
        camera.Transform.EulerAngles = baseCameraRotation + new Vector3(0, 0, ShakeRollDegrees * MathF.Sin(ShakeRollFrequency * t));
    }

    private IEnumerator PreFinishTutorialCoroutine()
    {
        // Update has already cleared _isActive, so this wait is started once and the panel follows
        // 0.7 s after the last tutorial step.
        yield return new WaitForSeconds(TutorialPanelDelay);
        FindGameSystem()?.PreFinishTutorial();
    }
}
