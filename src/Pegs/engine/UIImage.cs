using System.Numerics;

namespace Pegs.Engine;

/// <summary>A coloured shape of the screen-space UI, optionally only partly filled.</summary>
public sealed class UIImage : Component
{
    public Vector4 color { get => _color; set => Set(ref _color, value, Change.UiLook); }
    private Vector4 _color = Vector4.One;
    public UIShape shape { get => _shape; set => Set(ref _shape, value, Change.UiLook); }
    private UIShape _shape = UIShape.Rectangle;
    public FillMethod fillMethod { get => _fillMethod; set => Set(ref _fillMethod, value, Change.UiLook); }
    private FillMethod _fillMethod = FillMethod.Horizontal;

    /// <summary>0 to 1: how much of the shape is drawn.</summary>
    public float fillAmount { get => _fillAmount; set => Set(ref _fillAmount, value, Change.UiLook); }
    private float _fillAmount = 1f;

    /// <summary>Whether the image takes pointer events (and blocks those behind it).</summary>
    public bool raycastTarget = true;

    /// <summary>Corner radius of a rounded image, as a fraction of its shorter side.</summary>
    public float cornerRoundness { get => _cornerRoundness; set => Set(ref _cornerRoundness, value, Change.UiLook); }
    private float _cornerRoundness = 0.3f;
}
