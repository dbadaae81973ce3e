using System.Numerics;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Controls;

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
    /// <summary>In the skip button's place until it shows: "No, thanks" and the seconds still to wait.</summary>
    public UIText? skipCountdownOutput;
    private float _tl;

    public const string SkipText = "No, thanks";
    // One text a second left, made once: the countdown changes text without allocating.
    private static readonly string[] CountdownTexts = Enumerable.Range(0, (int)SkipDelaySeconds + 2).Select(s => $"{SkipText} ({s})").ToArray();

    public float TimeOpen => _tl;

    public void Init()
    {
        _tl = 0f;
        reviveButton.Node.SetActive(true);
        SetClickable(reviveButton, true);
        skipReviveButton.Node.SetActive(false);
        SetClickable(skipReviveButton, true);
        UpdateBackdrop();
        UpdateCountdown();
    }

    public override void Update()
    {
        _tl += DeltaTime;
        if (_tl > SkipDelaySeconds) skipReviveButton.Node.SetActive(true);
        UpdateBackdrop();
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        if (skipCountdownOutput == null) return;
        bool waiting = _tl <= SkipDelaySeconds;
        var node = skipCountdownOutput.Node.Parent ?? skipCountdownOutput.Node;
        if (node.ActiveSelf != waiting) node.SetActive(waiting);
        if (!waiting) return;
        int left = Math.Clamp((int)MathF.Ceiling(SkipDelaySeconds - _tl), 1, CountdownTexts.Length - 1);
        if (!ReferenceEquals(skipCountdownOutput.text, CountdownTexts[left])) skipCountdownOutput.text = CountdownTexts[left];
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
