using System.Numerics;

namespace Pegs.Engine;

/// <summary>A line (or a few lines) of text centred in its element's rectangle.</summary>
public sealed class UIText : Component
{
    public string text = "";
    public float fontSize = 80f;
    public Vector4 color = new(1f, 1f, 1f, 1f);
    public TextAlign alignment = TextAlign.Center;
    public bool raycastTarget;
}
