namespace Pegs.Engine;

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class UIToggle : Component, IPointerClickHandler
{
    private readonly List<Action<bool>> _onValueChanged = new();

    public bool isOn;
    public bool interactable = true;

    public void AddValueChangedHandler(Action<bool> handler) => _onValueChanged.Add(handler);

    /// <summary>Sets the value; handlers run only when it changes.</summary>
    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        foreach (var handler in _onValueChanged.ToArray()) handler(value);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) SetIsOn(!isOn);
    }
}
