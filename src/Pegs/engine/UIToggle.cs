/*
 * Keeps a boolean that clicks and code flip through SetIsOn, which notifies the handlers;
 * assigning isOn directly notifies none.
 */
namespace Pegs.Engine;

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class UIToggle : Component, IPointerClickHandler
{
    private readonly List<Action<bool>> _onValueChanged = new();

    public bool isOn { get => _isOn; set => Set(ref _isOn, value, Change.UiLook); }
    private bool _isOn;
    public bool interactable { get => _interactable; set => Set(ref _interactable, value, Change.UiLook); }
    private bool _interactable = true;

    public void AddValueChangedHandler(Action<bool> handler) => _onValueChanged.Add(handler);

    /// <summary>Sets the value; handlers run only when it changes.</summary>
    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        // The copy lets a handler add another mid-loop; the newcomer first runs at the next
        // change.
        foreach (var handler in _onValueChanged.ToArray()) handler(value);
    }

    public void OnPointerClick(PointerEvent e)
    {
        // Only clicks are blocked here; SetIsOn still works while interactable is false.
        if (interactable) SetIsOn(!isOn);
    }
}
