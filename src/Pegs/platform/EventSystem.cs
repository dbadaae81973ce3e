using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// Turns the pointer into enter, exit, down, up and click events. Screen-space UI is hit first
/// (the topmost drawn first), then world-space images through the camera ray. Each event goes to
/// the nearest node, from the hit node upwards, that has a handler for it.
/// </summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<Node> _drawOrder = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldImage> _worldImages = new();
    private static readonly Comparison<Canvas> TopmostFirst = (a, b) => b.sortingOrder.CompareTo(a.sortingOrder);
    private Node? _hovered;
    private Node? _pressTarget;
    private bool _wasPressed;

    internal EventSystem(Scene scene) => _scene = scene;

    public UITextField? FocusedField { get; private set; }

    // What the last layout was made for; a fresh scene has none yet.
    private (int version, int width, int height) _laidOut = (-1, 0, 0);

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
        var input = Platform.Current.Input;
        if (LayoutIsStale()) LayoutCanvases();
        var pos = input.PointerPosition;
        bool pressed = input.PointerPressed;
        bool tracking = input.IsMouse || pressed || _wasPressed;
        var hit = tracking ? Raycast(pos) : null;

        if (_hovered != null && !_hovered.ActiveInHierarchy) _hovered = null;
        // Most frames nothing changes under the pointer; only then are the handlers looked up
        // (and their closures made), so a quiet frame allocates nothing.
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
            if (old != null) Send<IPointerExitHandler>(old, pos, h => h.OnPointerExit(new PointerEvent(pos, old)));
            if (hit != null) Send<IPointerEnterHandler>(hit, pos, h => h.OnPointerEnter(new PointerEvent(pos, hit)));
        }

        if (pressed && !_wasPressed)
        {
            _pressTarget = hit;
            var fieldUnder = hit == null ? null : FindHandler<UITextField>(hit);
            if (FocusedField != null && fieldUnder != FocusedField) Focus(null);
            if (hit != null) Send<IPointerDownHandler>(hit, pos, h => h.OnPointerDown(new PointerEvent(pos, hit)));
        }
        else if (!pressed && _wasPressed)
        {
            var pressTarget = _pressTarget;
            _pressTarget = null;
            if (pressTarget != null && pressTarget.ActiveInHierarchy)
            {
                Send<IPointerUpHandler>(pressTarget, pos, h => h.OnPointerUp(new PointerEvent(pos, pressTarget)));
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
        var screen = Platform.Current.Screen;
        _laidOut = (_scene.LayoutVersion, screen.Width, screen.Height);
    }

    // The frame's last step lays out; only a change since then (the window resized, or a test or
    // the host touched the scene between frames) needs another pass before the hit tests.
    private bool LayoutIsStale()
    {
        var screen = Platform.Current.Screen;
        return _laidOut != (_scene.LayoutVersion, screen.Width, screen.Height);
    }

    /// <summary>The topmost pointer target at a pixel position, or null.</summary>
    public Node? Raycast(Vector2 pixel)
    {
        _scene.FindAll(_canvases);
        _canvases.Sort(TopmostFirst);
        foreach (var canvas in _canvases)
        {
            _drawOrder.Clear();
            CollectDrawOrder(canvas.Node);
            for (int i = _drawOrder.Count - 1; i >= 0; i--)
                if (HitsScreenTarget(_drawOrder[i], pixel)) return _drawOrder[i];
        }

        var camera = _scene.MainCamera;
        if (camera == null) return null;
        var ray = camera.ScreenPointToRay(pixel);
        Node? best = null;
        float bestDistance = float.MaxValue;
        _scene.FindAll(_worldImages);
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

    private void CollectDrawOrder(Node node)
    {
        if (!node.ActiveSelf) return;
        _drawOrder.Add(node);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) CollectDrawOrder(children[i]);
    }

    private static bool HitsScreenTarget(Node node, Vector2 pixel)
    {
        var element = node.GetComponent<UIElement>();
        if (element == null || !element.IsActiveAndEnabled) return false;
        var image = node.GetComponent<UIImage>();
        var text = node.GetComponent<UIText>();
        bool target = (image != null && image.raycastTarget && image.IsActiveAndEnabled)
                      || (text != null && text.raycastTarget && text.IsActiveAndEnabled);
        if (!target) return false;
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

    private static void Send<T>(Node node, Vector2 pos, Action<T> deliver) where T : class
    {
        var handler = FindHandler<T>(node);
        if (handler != null) deliver(handler);
    }
}
