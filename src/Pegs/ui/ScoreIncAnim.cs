using System.Numerics;
using Pegs.Engine;

namespace Pegs.UI;

/// <summary>
/// A text that floats up from where points were earned and fades out; it removes itself.
/// Lives on the screen-space canvas, so its units are canvas units.
/// </summary>
public sealed class ScoreIncAnim : Component
{
    /// <summary>Progress per second at time scale 1: a pop-up lives two thirds of a second.</summary>
    public const float Speed = 1.5f;
    /// <summary>Canvas units the text rises per second.</summary>
    public const float RiseSpeed = 150f;
    /// <summary>The text starts fading half-way through its life.</summary>
    public const float FadeStart = 0.5f;

    /// <summary>The label it drives (set by its template).</summary>
    public UIText text = null!;

    private float _tl;
    private Vector4 _color;
    private float _timeScale = 1f;

    public float Progress => _tl;

    public void Init(string value, float timeScale)
    {
        _timeScale = timeScale;
        text.text = value;
        _tl = 0f;
        _color = text.color;
    }

    public override void Update()
    {
        _tl += DeltaTime * Speed * _timeScale;
        if (_tl > 1f)
        {
            Scene.Destroy(Node);
            return;
        }
        float rise = RiseSpeed * DeltaTime;
        var element = GetComponent<UIElement>();
        if (element != null) element.anchoredPosition += new Vector2(0, rise);
        else Transform.LocalPosition += new Vector3(0, rise, 0);
        if (_tl > FadeStart) text.color = _color with { W = 1f - 2f * (_tl - FadeStart) };
    }
}
