using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// A rectangle of the screen-space UI. Its centre sits at <see cref="anchoredPosition"/> from the
/// anchor point, given as a fraction of the parent's rectangle ((0.5, 0.5) is the parent's centre).
/// Sizes and offsets are in canvas units; the canvas layout turns them into pixels.
/// The element is the only writer of its node's position: movers set <see cref="anchoredPosition"/>
/// (or call <see cref="SetScreenPosition"/>), which places the node at once, and the canvas layout
/// at the end of every frame places it again from the same values.
/// </summary>
public sealed class UIElement : Component
{
    private Vector2 _size = new(100, 100);
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private bool _stretch;
    private Vector2 _parentSize;

    public Vector2 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Changed();
        }
    }

    public Vector2 anchor
    {
        get => _anchor;
        set
        {
            if (_anchor == value) return;
            _anchor = value;
            Changed();
        }
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (_anchoredPosition == value) return;
            _anchoredPosition = value;
            Changed();
        }
    }

    /// <summary>When set, the element fills its parent's rectangle and ignores size and offset.</summary>
    public bool stretch
    {
        get => _stretch;
        set
        {
            if (_stretch == value) return;
            _stretch = value;
            Changed();
        }
    }

    internal void ApplyLayout(Vector2 parentSize)
    {
        _parentSize = parentSize;
        Place();
    }

    // Setting the value an element already holds changes nothing: movers that write every frame
    // must not make the end-of-frame layout run again on a board where nothing moved.
    // A change places this node now, so code later in the same frame reads where it is; children
    // that depend on the size follow at the next layout, which the scene knows is due.
    private void Changed()
    {
        if (Node == null) return;
        _parentSize = ParentSize();
        Place();
        Scene.Raise(Node, Change.UiRect);
    }

    // The rectangle the layout would lay this element out in: the nearest element above it, else
    // its canvas (nodes without an element pass their parent's rectangle on).
    private Vector2 ParentSize()
    {
        for (var p = Node.Parent; p != null; p = p.Parent)
        {
            var element = p.GetComponent<UIElement>();
            if (element != null) return element._size;
            var canvas = p.GetComponent<Canvas>();
            if (canvas != null) return canvas.Size;
        }
        return _parentSize;
    }

    private void Place()
    {
        if (_stretch)
        {
            _size = _parentSize;
            Transform.LocalPosition = Vector3.Zero;
            return;
        }
        var offset = (_anchor - new Vector2(0.5f)) * _parentSize + _anchoredPosition;
        Transform.LocalPosition = new Vector3(offset, Transform.LocalPosition.Z);
    }

    /// <summary>The element's rectangle in pixels: (left, bottom, width, height).</summary>
    public RectF ScreenRect
    {
        get
        {
            var center = Transform.Position;
            var scale = Transform.LossyScale;
            float w = _size.X * MathF.Abs(scale.X), h = _size.Y * MathF.Abs(scale.Y);
            return new RectF(center.X - w / 2, center.Y - h / 2, w, h);
        }
    }

    /// <summary>Moves the element so that its centre is at a pixel position.</summary>
    public void SetScreenPosition(Vector2 pixels)
    {
        var current = Transform.Position;
        var parentScale = Node.Parent?.Transform.LossyScale ?? Vector3.One;
        anchoredPosition += new Vector2((pixels.X - current.X) / parentScale.X, (pixels.Y - current.Y) / parentScale.Y);
    }

    /// <summary>Puts the element's centre at <paramref name="local"/>, in canvas units from its parent's centre.</summary>
    public void SetLocalCenter(Vector2 local) => anchoredPosition = local - (_anchor - new Vector2(0.5f)) * ParentSize();
}
