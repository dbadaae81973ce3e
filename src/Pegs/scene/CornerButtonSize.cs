using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Keeps a corner button at the size it has in a window wide enough for the canvas. A narrow
/// window shrinks the whole canvas so the cards fit across it, which would leave the small
/// buttons in the corner (Tuning, Menu) too small to read and hit; there is room in the corner for
/// them at their usual width and lettering, so this undoes the shrink across the button, its place
/// and its label, and most of it downwards.
/// </summary>
public sealed class CornerButtonSize : Component
{
    // However narrow the window, the buttons grow at most this much over the shrunk canvas.
    private const float MaxGrowth = 1.6f;
    // Downwards they grow less, and stay where they were: the level bar runs close under them.
    private const float MaxHeightGrowth = 1.2f;

    private UIElement? _element;
    private UIText? _label;
    private Canvas? _canvas;
    private Vector2 _size, _offset;
    private float _fontSize;
    private float _appliedGrowth = float.NaN;
    // The growth follows the window's size alone (the canvas scales by it).
    private ChangeWatch _grown = new(Change.Screen);

    public override void Awake()
    {
        _element = GetComponent<UIElement>();
        _label = Node.GetComponentInChildren<UIText>(includeInactive: true);
        for (var n = Node.Parent; n != null && _canvas == null; n = n.Parent) _canvas = n.GetComponent<Canvas>();
        if (_element != null)
        {
            _size = _element.size;
            _offset = _element.anchoredPosition;
        }
        if (_label != null) _fontSize = _label.fontSize;
    }

    public override void LateUpdate()
    {
        if (_element == null || _canvas == null || _grown.IsCurrent(Scene)) return;
        _grown.MarkCurrent(Scene);
        float fullHeight = this.Services().Screen.Height / Canvas.ReferenceHeight;
        float actual = _canvas.ScaleFactor;
        float growth = actual <= 0f ? 1f : Math.Clamp(fullHeight / actual, 1f, MaxGrowth);
        if (growth == _appliedGrowth) return;
        _appliedGrowth = growth;
        var grown = new Vector2(_size.X * growth, _size.Y * MathF.Min(growth, MaxHeightGrowth));
        _element.size = grown;
        _element.anchoredPosition = new Vector2(_offset.X * growth, _offset.Y);
        if (_label != null)
        {
            _label.fontSize = _fontSize * growth;
            var labelElement = _label.GetComponent<UIElement>();
            if (labelElement != null) labelElement.size = grown;
        }
    }
}
