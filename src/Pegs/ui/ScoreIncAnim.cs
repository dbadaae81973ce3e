using System.Numerics;
using System.Linq;
using Pegs.Engine;
using Pegs.Services;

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

    /// <summary>
    /// Moves a new pop-up up, a line at a time, until it overlaps none of its parent's other live
    /// pop-ups: the merges of one tower land their points on one spot in quick succession.
    /// </summary>
    public static void KeepApart(ScoreIncAnim popup)
    {
        var element = popup.GetComponent<UIElement>();
        var parent = popup.Node.Parent;
        if (element == null || parent == null) return;
        var others = new List<RectF>();
        foreach (var sibling in parent.Children)
        {
            if (sibling == popup.Node || !sibling.ActiveSelf || sibling.IsDestroyed) continue;
            var other = sibling.GetComponent<ScoreIncAnim>();
            var rect = other?.Layout();
            if (rect is RectF r) others.Add(r);
        }
        float line = popup.text.fontSize * LineSpacing;
        for (int tries = 0; tries < MaxLinesUp; tries++)
        {
            var mine = popup.Layout();
            if (mine is not RectF me || !others.Any(o => Overlaps(me, o))) return;
            element.anchoredPosition += new Vector2(0f, line);
        }
    }

    private const float LineSpacing = 1.1f;
    private const int MaxLinesUp = 8;

    /// <summary>Where the text's letters stand on screen now, in pixels.</summary>
    public RectF? Layout()
    {
        var element = GetComponent<UIElement>();
        // The pop-ups fly on a layer that covers the whole canvas, so its measures are the canvas's.
        Canvas? canvas = null;
        for (var n = Node.Parent; n != null && canvas == null; n = n.Parent) canvas = n.GetComponent<Canvas>();
        if (element == null || canvas == null) return null;
        float scale = canvas.ScaleFactor;
        var centre = canvas.Size / 2 + element.anchoredPosition + (element.anchor - new Vector2(0.5f)) * canvas.Size;
        float h = text.fontSize * scale, w = text.text.Length * text.fontSize * 0.6f * scale;
        return new RectF(centre.X * scale - w / 2, centre.Y * scale - h / 2, w, h);
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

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
