namespace Pegs.Engine;

/// <summary>
/// A clickable element. A click is a press and release on the same button while it is interactable.
/// Hover and pressed states are kept for the renderer's feedback.
/// </summary>
public sealed class UIButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<Action> _onClick = new();

    public bool interactable { get => _interactable; set => Set(ref _interactable, value, Change.UiLook); }
    private bool _interactable = true;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    public void AddClickHandler(Action handler) => _onClick.Add(handler);
    public void RemoveClickHandler(Action handler) => _onClick.Remove(handler);

    public void OnPointerEnter(PointerEvent e) => IsHovered = true;

    public void OnPointerExit(PointerEvent e)
    {
        IsHovered = false;
        IsPressed = false;
    }

    public void OnPointerDown(PointerEvent e) => IsPressed = interactable;
    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var handler in _onClick.ToArray()) handler();
    }

    public override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
