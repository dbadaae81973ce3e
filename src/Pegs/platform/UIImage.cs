using System.Numerics;

namespace Pegs.Engine;

/// <summary>A coloured shape of the screen-space UI, optionally only partly filled.</summary>
public sealed class UIImage : Component
{
    public Vector4 color = Vector4.One;
    public UIShape shape = UIShape.Rectangle;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 to 1: how much of the shape is drawn.</summary>
    public float fillAmount = 1f;

    /// <summary>Whether the image takes pointer events (and blocks those behind it).</summary>
    public bool raycastTarget = true;

    /// <summary>Corner radius of a rounded image, as a fraction of its shorter side.</summary>
    public float cornerRoundness = 0.3f;
}
