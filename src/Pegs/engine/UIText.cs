using System.Numerics;

namespace Pegs.Engine;

/// <summary>A line (or a few lines) of text centred in its element's rectangle.</summary>
public sealed class UIText : Component
{
    public string text { get => _text; set => Set(ref _text, value, Change.UiLook); }
    private string _text = "";
    public float fontSize { get => _fontSize; set => Set(ref _fontSize, value, Change.UiLook); }
    private float _fontSize = 80f;
    public Vector4 color { get => _color; set => Set(ref _color, value, Change.UiLook); }
    private Vector4 _color = new(1f, 1f, 1f, 1f);
    public TextAlign alignment { get => _alignment; set => Set(ref _alignment, value, Change.UiLook); }
    private TextAlign _alignment = TextAlign.Center;
    /// <summary>A thin edge round the letters, so they read on any background; clear for none.</summary>
    public Vector4 outlineColor { get => _outlineColor; set => Set(ref _outlineColor, value, Change.UiLook); }
    private Vector4 _outlineColor = new(0f, 0f, 0f, 0f);
    public bool raycastTarget;
}
