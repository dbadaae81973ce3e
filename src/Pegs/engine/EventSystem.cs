using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// Turns the pointer into enter, exit, down, up and click events. Screen-space UI is hit first
/// (the topmost drawn first), then the screen outlines of upright targets (the nearest first),
/// then world-space images through the camera ray. Each event goes to
/// the nearest node, from the hit node upwards, that has a handler for it.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldImage> _worldImages = new();
    private readonly List<UprightTarget> _uprights = new();
    private readonly List<(Node node, UIElement element, UIImage? image, UIText? text)> _screenTargets = new();
    // Each canvas with the range of its targets in _screenTargets. (Of a class, not a tuple: sorting
    // a list of a value type is compiled at launch, sorting references shares code compiled ahead of time.)
    private readonly List<CanvasTargets> _targetCanvases = new();
    // The targets in hit order: gathered again after the tree, a node's place among its siblings,
    // its switch or a node's components changed.
    private ChangeWatch _targets = new(Change.Tree | Change.SiblingOrder | Change.Active | Change.Components);
    // Of canvases with equal orders the later one is drawn over the earlier, so it is hit first.
    private static readonly Comparison<CanvasTargets> TopmostCanvasFirst =
        (a, b) => a.canvas.sortingOrder != b.canvas.sortingOrder ? b.canvas.sortingOrder.CompareTo(a.canvas.sortingOrder) : b.start.CompareTo(a.start);
    private Node? _hovered;
    private Node? _pressTarget;
    private bool _wasPressed;

    internal EventSystem(Scene scene) => _scene = scene;

    public UITextField? FocusedField { get; private set; }

    // The last layout holds until the tree, an element's rectangle, the place of a canvas's node
    // or the window changes; a fresh scene has none yet.
    private ChangeWatch _layout = new(Change.Tree | Change.Active | Change.Components | Change.UiRect | Change.UiPlacement | Change.Screen);

    /// <summary>The node under the pointer at the last event pass.</summary>
    public Node? Hovered => _hovered;

    public void Focus(UITextField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        FocusedField = field;
        old?.EndEdit();
    }

    internal void Process()
    {
        var input = EngineHost.Current.Input;
        LayoutCanvasesIfStale();
        var pos = input.PointerPosition;
        bool pressed = input.PointerPressed;
        bool tracking = input.IsMouse || pressed || _wasPressed;
        var hit = tracking ? Raycast(pos) : null;

        if (_hovered != null && !_hovered.ActiveInHierarchy) _hovered = null;
        // Most frames nothing changes under the pointer; only then are the handlers looked up.
        if (hit != _hovered || pressed != _wasPressed) Dispatch(pos, pressed, hit);
        _wasPressed = pressed;

        if (FocusedField != null)
        {
            if (!FocusedField.IsActiveAndEnabled) Focus(null);
            else FocusedField.Type(input);
        }
    }

    private void Dispatch(Vector2 pos, bool pressed, Node? hit)
    {
        if (hit != _hovered)
        {
            var old = _hovered;
            _hovered = hit;
            if (old != null) FindHandler<IPointerExitHandler>(old)?.OnPointerExit(new PointerEvent(pos, old));
            if (hit != null) FindHandler<IPointerEnterHandler>(hit)?.OnPointerEnter(new PointerEvent(pos, hit));
        }

        if (pressed && !_wasPressed)
        {
            _pressTarget = hit;
            var fieldUnder = hit == null ? null : FindHandler<UITextField>(hit);
            if (FocusedField != null && fieldUnder != FocusedField) Focus(null);
            if (hit != null) FindHandler<IPointerDownHandler>(hit)?.OnPointerDown(new PointerEvent(pos, hit));
        }
        else if (!pressed && _wasPressed)
        {
            var pressTarget = _pressTarget;
            _pressTarget = null;
            if (pressTarget != null && pressTarget.ActiveInHierarchy)
            {
                FindHandler<IPointerUpHandler>(pressTarget)?.OnPointerUp(new PointerEvent(pos, pressTarget));
                var clickHandler = FindHandler<IPointerClickHandler>(pressTarget);
                if (hit != null && clickHandler != null && FindHandler<IPointerClickHandler>(hit) == clickHandler)
                    clickHandler.OnPointerClick(new PointerEvent(pos, hit));
            }
        }
    }

    /// <summary>Lays out every screen-space canvas for the current screen size.</summary>
    public void LayoutCanvases()
    {
        _scene.FindAll(_canvases);
        foreach (var canvas in _canvases) canvas.Layout();
        // Marked after the pass: its own placing counts as moves, which settle by the next pass.
        _layout.MarkCurrent(_scene);
    }

    /// <summary>
    /// Lays out again only when something the layout reads has changed since the last pass: an
    /// element's size, anchor or offset, the tree, the placement of a canvas's node, or the screen.
    /// On a frame where nothing of that moved (rings may), the last pass still holds, and it cost
    /// more than the rest of an idle frame.
    /// </summary>
    internal void LayoutCanvasesIfStale()
    {
        if (LayoutIsStale()) LayoutCanvases();
    }

    // The frame's last step lays out; only a change since then (the window resized, or a test or
    // the host touched the scene between frames) needs another pass before the hit tests.
    private bool LayoutIsStale() => !_layout.IsCurrent(_scene);

    /// <summary>The topmost pointer target at a pixel position, or null.</summary>
    public Node? Raycast(Vector2 pixel)
    {
        RefreshTargets();
        // Canvases are few; their order is a field anyone may change, so it is sorted each time.
        _targetCanvases.Sort(TopmostCanvasFirst);
        foreach (var canvas in _targetCanvases)
        {
            for (int i = canvas.end - 1; i >= canvas.start; i--)
                if (HitsScreenTarget(_screenTargets[i], pixel)) return _screenTargets[i].node;
        }

        var camera = _scene.MainCamera;
        if (camera == null) return null;
        // What stands up from the ground, as drawn: the nearest outline under the pointer.
        Node? best = null;
        float bestDistance = float.MaxValue;
        foreach (var upright in _uprights)
        {
            if (!upright.IsActiveAndEnabled) continue;
            if (upright.Hit(camera, pixel) is float depth && depth < bestDistance)
            {
                bestDistance = depth;
                best = upright.Node;
            }
        }
        if (best != null) return best;

        var ray = camera.ScreenPointToRay(pixel);
        foreach (var image in _worldImages)
        {
            if (!image.raycastTarget || !image.IsActiveAndEnabled) continue;
            var d = image.Raycast(ray);
            if (d is float dist && dist < bestDistance)
            {
                bestDistance = dist;
                best = image.Node;
            }
        }
        return best;
    }

    /// <summary>
    /// Gathers what can take the pointer: on each canvas, in draw order, every node with an image
    /// or a text (whether it is a target right now is asked at each hit test, as its flags are
    /// plain fields), and every world image. Gathered again only when a node was added, removed,
    /// moved in the tree or switched, or a component came or went; the hover test runs every
    /// frame, and walking the whole scene for it cost more than the rest of an idle frame.
    /// </summary>
    private void RefreshTargets()
    {
        if (_targets.IsCurrent(_scene)) return;
        _targets.MarkCurrent(_scene);
        _scene.FindAll(_canvases);
        _targetCanvases.Clear();
        _screenTargets.Clear();
        foreach (var canvas in _canvases)
        {
            int start = _screenTargets.Count;
            CollectTargets(canvas.Node);
            _targetCanvases.Add(new CanvasTargets(canvas, start, _screenTargets.Count));
        }
        _scene.FindAll(_worldImages);
        _scene.FindAll(_uprights);
    }

    private void CollectTargets(Node node)
    {
        if (!node.ActiveSelf) return;
        var element = node.GetComponent<UIElement>();
        if (element != null)
        {
            var image = node.GetComponent<UIImage>();
            var text = node.GetComponent<UIText>();
            if (image != null || text != null) _screenTargets.Add((node, element, image, text));
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CollectTargets(children[i]);
    }

    private static bool HitsScreenTarget((Node node, UIElement element, UIImage? image, UIText? text) target, Vector2 pixel)
    {
        var (_, element, image, text) = target;
        if (!element.IsActiveAndEnabled) return false;
        bool isTarget = (image != null && image.raycastTarget && image.IsActiveAndEnabled)
                        || (text != null && text.raycastTarget && text.IsActiveAndEnabled);
        if (!isTarget) return false;
        var rect = element.ScreenRect;
        if (image is { shape: UIShape.Circle })
        {
            var c = rect.Center;
            float rx = rect.Width / 2, ry = rect.Height / 2;
            if (rx <= 0 || ry <= 0) return false;
            float dx = (pixel.X - c.X) / rx, dy = (pixel.Y - c.Y) / ry;
            return dx * dx + dy * dy <= 1f;
        }
        return rect.Contains(pixel);
    }

    private static T? FindHandler<T>(Node node) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T handler && components[i].IsActiveAndEnabled) return handler;
        }
        return null;
    }

    private sealed record CanvasTargets(Canvas canvas, int start, int end);
}
