using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.Storage;
using Pegs.UI;

namespace Pegs.Queue;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// Turns the player's finger into moves of the active ring. A press on the start area starts a
/// drag; after every per-frame step it reads the pointer, lifts the ring over the ground point under
/// the finger and, on release, lands the ring on the highlighted peg or puts it back. The start-up
/// code hands it the game manager it drives.
/// </summary>
public class TouchListener : Component
{
    /// <summary>The ground probe searches depths from the camera up to this far.</summary>
    public const float MaxProbeDepth = 1000000f;
    /// <summary>Halvings of the depth interval: enough to pin the ground to float precision at any depth.</summary>
    public const int ProbeSteps = 100;

    public UIMgr uiMgr = null!;
    public GameMgr gameMgr = null!;
    public Node fingerImage = null!;
    /// <summary>The area a drag must start on; the keyboard's drops need it within the pointer's reach too.</summary>
    public WorldImage? startTouchPlace;
    /// <summary>Answers a release over a peg that refused the ring.</summary>
    public RefusedDrop? refusedDrop;
    public bool _isTouchActive;

    public override void Awake()
    {
        fingerImage?.SetActive(false);
        _isTouchActive = false;
    }

    /// <summary>What a press on the start area does.</summary>
    public void InitTouch() => _isTouchActive = true;

    // After the routines, so a delayed exit of a peg's target has already run when a release is read.
    public override void LateUpdate()
    {
        var input = this.Services().Input;
        bool pressed = IsPressed(input);
        var pointer = input.PointerPosition;
        if (pressed) HandleTouch(pointer.X, pointer.Y);
        else ReleaseTouch();

        if (!IsTouchTrackingEnabled() || fingerImage == null) return;
        if (!pressed)
        {
            fingerImage.SetActive(false);
            return;
        }
        fingerImage.SetActive(true);
        PlaceFinger(pointer);
    }

    /// <summary>
    /// A drop from the keyboard onto <paramref name="target"/>'s peg, through the steps of a drag in
    /// one frame: the press on the start area, the move over the peg (which starts the game on its
    /// first call), the peg's target taking the finger (which highlights the peg only if it can take
    /// the ring) and the release (which lands the ring or puts it back). Ignored during a real drag.
    /// </summary>
    public void DropOn(LandPlace target)
    {
        if (_isTouchActive) return;
        InitTouch();
        var over = target.pivot.Transform.Position;
        gameMgr.MoveActiveTorus(over with { Y = 0f });
        target.OnPointerEnter(new PointerEvent(Vector2.Zero, target.Node));
        ReleaseTouch();
    }

    /// <summary>A touch screen counts fingers; the mouse stands in for the first finger while its button is held.</summary>
    private static bool IsPressed(InputState input) => input.IsMouse ? input.PointerPressed : input.TouchCount > 0;

    private void HandleTouch(float x, float y)
    {
        if (!_isTouchActive) return;
        gameMgr.MoveActiveTorus(TouchToGround(new Vector2(x, y)));
    }

    private void ReleaseTouch()
    {
        if (!_isTouchActive) return;
        _isTouchActive = false;
        bool landing = gameMgr.pivotsMgr.highlightedPivot != null;
        var letGoAt = gameMgr.torusLine.GetActiveTorus()?.Transform.LocalPosition;
        gameMgr.CompleteMoveAction();
        refusedDrop?.AfterRelease(landing, letGoAt);
    }

    /// <summary>
    /// Highlights a peg the finger entered, or clears the highlight a peg left. A clearing only
    /// counts while the finger is still down: the exit that comes with lifting the finger must not
    /// take the peg away from the release that lands on it.
    /// </summary>
    public void HighlightPivot(Pivot? highlightPivot, Pivot? originPivot)
    {
        if (!_isTouchActive) return;
        if (highlightPivot != null)
        {
            this.Services().Haptics.Play(HapticKind.Medium);
            gameMgr.HighlightPivot(highlightPivot);
            return;
        }
        if (originPivot == gameMgr.pivotsMgr.highlightedPivot && IsPressed(this.Services().Input))
            gameMgr.HighlightPivot(null);
    }

    private static bool IsTouchTrackingEnabled() =>
        StoredValues.GetBool(SettingsKeys.IsFingerTrackingEnabled, SettingsKeys.IsFingerTrackingEnabledDefault);

    /// <summary>The marker lives on a canvas centred on the screen: pixels become canvas units from the centre.</summary>
    private void PlaceFinger(Vector2 pointer)
    {
        var screen = this.Services().Screen;
        float w = screen.Width, h = screen.Height;
        if (h <= 0) return;
        var canvas = fingerImage.Parent?.GetComponent<Canvas>();
        float unitsPerPixel = 1f / (canvas?.ScaleFactor ?? h / Canvas.ReferenceHeight);
        var local = new Vector2((pointer.X - w * 0.5f) * unitsPerPixel, (pointer.Y - h * 0.5f) * unitsPerPixel);
        var element = fingerImage.GetComponent<UIElement>();
        if (element != null && !element.stretch) element.SetLocalCenter(local);
        else fingerImage.Transform.LocalPosition = new Vector3(local, 0f);
    }

    /// <summary>
    /// The point where the ray under a screen position meets the ground (world height 0), found by
    /// halving the depth along the camera's view. A ray above the horizon gives its point at the
    /// largest depth probed.
    /// </summary>
    public static Vector3 TouchToGround(Vector2 screenPosition)
    {
        var camera = Platform.Current.Scenes.Active?.MainCamera;
        if (camera == null) return Vector3.Zero;
        float lo = 0f, hi = MaxProbeDepth;
        for (int i = 0; i < ProbeSteps; i++)
        {
            float mid = (lo + hi) * 0.5f;
            var p = camera.ScreenToWorldPoint(new Vector3(screenPosition, mid));
            if (p.Y < 0f) hi = mid;
            else lo = mid;
        }
        return camera.ScreenToWorldPoint(new Vector3(screenPosition, lo));
    }
}
