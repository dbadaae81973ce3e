namespace Pegs.Engine;

/// <summary>
/// A one-line text input. A click gives it the keyboard focus; typed characters are appended,
/// Backspace removes the last one, Enter ends the edit.
/// </summary>
public sealed class UITextField : Component, IPointerClickHandler
{
    private readonly List<Action<string>> _onEndEdit = new();

    public string text { get => _text; set => Set(ref _text, value, Change.UiLook); }
    private string _text = "";
    public string placeholder { get => _placeholder; set => Set(ref _placeholder, value, Change.UiLook); }
    private string _placeholder = "";
    public int characterLimit = 256;
    public bool interactable = true;

    /// <summary>Text size in canvas units; 0 lets the renderer fit the text to the field's height.</summary>
    public float fontSize { get => _fontSize; set => Set(ref _fontSize, value, Change.UiLook); }
    private float _fontSize;

    public bool IsFocused => Scene.EventSystem.FocusedField == this;

    public void AddEndEditHandler(Action<string> handler) => _onEndEdit.Add(handler);

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) Scene.EventSystem.Focus(this);
    }

    internal void Type(InputState input)
    {
        foreach (char ch in input.TypedText)
        {
            if (ch == InputState.BackspaceChar) { if (text.Length > 0) text = text[..^1]; }
            else if (!char.IsControl(ch) && text.Length < characterLimit) text += ch;
        }
        if (input.BackspacePressed && text.Length > 0) text = text[..^1];
        if (input.EnterPressed) Scene.EventSystem.Focus(null);
    }

    internal void EndEdit()
    {
        foreach (var handler in _onEndEdit.ToArray()) handler(text);
    }

    public override void OnDisable()
    {
        if (IsFocused) Scene.EventSystem.Focus(null);
    }
}
