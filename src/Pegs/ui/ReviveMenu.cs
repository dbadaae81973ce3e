using System.Numerics;
using Pegs.Flow;
using Pegs.Engine;

namespace Pegs.UI;

/// <summary>
/// The revive offer over the pre-finish screen: a backdrop that fades in, the revive button at once
/// and the skip button after a few seconds. It never closes by itself; the game manager hides it when
/// the player revives or skips.
/// </summary>
public sealed class ReviveMenu : Component
{
    /// <summary>The skip button waits this long, so the offer is seen before it can be dismissed.</summary>
    public const float SkipDelaySeconds = 3f;
    public const float FadeInSpeed = 3f;
    public const float BackdropAlpha = 150f / 255f;

    public ReviveButton reviveButton = null!;
    public SkipReviveButton skipReviveButton = null!;
    public GameSystem gameSystem = null!;
    private float _tl;

    public float TimeOpen => _tl;

    public void Init()
    {
        _tl = 0f;
        reviveButton.Node.SetActive(true);
        SetClickable(reviveButton, true);
        skipReviveButton.Node.SetActive(false);
        SetClickable(skipReviveButton, true);
        UpdateBackdrop();
    }

    public override void Update()
    {
        _tl += DeltaTime;
        if (_tl > SkipDelaySeconds) skipReviveButton.Node.SetActive(true);
        UpdateBackdrop();
    }

    private void UpdateBackdrop()
    {
        var image = GetComponent<UIImage>();
        if (image != null) image.color = new Vector4(1f, 1f, 1f, MathF.Min(FadeInSpeed * _tl, 1f) * BackdropAlpha);
    }

    /// <summary>While the video plays neither button answers, so no second revive and no skip can start.</summary>
    public void ReviveCallbackStart()
    {
        SetClickable(reviveButton, false);
        SetClickable(skipReviveButton, false);
    }

    public void ReviveCallbackFinish(bool isWatched)
    {
        SetClickable(reviveButton, true);
        SetClickable(skipReviveButton, true);
        if (isWatched) gameSystem.gameMgr.AcceptReviveCallback();
    }

    public void SkipCallback() => gameSystem.gameMgr.SkipReviveCallback();

    /// <summary>True while the offer is up and waiting for an answer.</summary>
    public bool IsOpen => Node.ActiveInHierarchy;

    private static void SetClickable(Component button, bool clickable)
    {
        var uiButton = button.GetComponent<UIButton>();
        if (uiButton != null) uiButton.interactable = clickable;
    }
}
