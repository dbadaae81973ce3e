using System.Numerics;

namespace Pegs.Engine;

/// <summary>Text in the scene, in its node's local XY plane, facing along the node's -Z (towards a camera behind it).</summary>
public sealed class WorldText : Component
{
    public string text { get => _text; set => Set(ref _text, value, Change.Look); }
    private string _text = "";
    public Vector4 color { get => _color; set => Set(ref _color, value, Change.Look); }
    private Vector4 _color = Vector4.One;

    /// <summary>Height of a capital letter in world units, before the node's scale.</summary>
    public float characterSize { get => _characterSize; set => Set(ref _characterSize, value, Change.Look); }
    private float _characterSize = 0.5f;
    public TextAlign alignment { get => _alignment; set => Set(ref _alignment, value, Change.Look); }
    private TextAlign _alignment = TextAlign.Center;
    public bool bold { get => _bold; set => Set(ref _bold, value, Change.Look); }
    private bool _bold;
    /// <summary>A thin edge round the letters, so they read on any background; clear for none.</summary>
    public Vector4 outlineColor { get => _outlineColor; set => Set(ref _outlineColor, value, Change.Look); }
    private Vector4 _outlineColor = new(0f, 0f, 0f, 0f);
}
