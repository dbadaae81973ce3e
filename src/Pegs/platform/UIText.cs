using System.Numerics;

namespace Pegs.Engine;

/// <summary>A line (or a few lines) of text centred in its element's rectangle.</summary>
public sealed class UIText : Component
{
    public string text = "";
    public float fontSize = 80f;
    public Vector4 color = new(1f, 1f, 1f, 1f);
    public TextAlign alignment = TextAlign.Center;
    /// <summary>A thin edge round the letters, so they read on any background; clear for none.</summary>
    public Vector4 outlineColor = new(0f, 0f, 0f, 0f);
    public bool raycastTarget;
}
