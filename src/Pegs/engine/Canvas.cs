using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// Screen-space UI root: 2688 units high, centred on the screen and scaled by screen height / 2688,
/// so every UI node's world position is in screen pixels. Higher <see cref="sortingOrder"/> draws on top.
/// With <see cref="minWidth"/> set, a window narrower than that many units shrinks the canvas instead,
/// so that content of that width still fits across the window.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceHeight = 2688f;

    public int sortingOrder { get => _sortingOrder; set => Set(ref _sortingOrder, value, Change.SiblingOrder); }
    private int _sortingOrder;

    /// <summary>The width in canvas units that always fits across the window; 0 for none.</summary>
    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value, Change.UiRect); }
    private float _minWidth;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = EngineHost.Current.Screen;
            float s = screen.Height / ReferenceHeight;
            return minWidth > 0f ? MathF.Min(s, screen.Width / minWidth) : s;
        }
    }

    /// <summary>Size of the canvas in canvas units (the width follows the window's aspect).</summary>
    public Vector2 Size
    {
        get
        {
            var screen = EngineHost.Current.Screen;
            float s = ScaleFactor;
            return s == 0 ? Vector2.Zero : new Vector2(screen.Width / s, screen.Height / s);
        }
    }

    /// <summary>Places the canvas over the screen and every UI element by its anchor and offset.</summary>
    public void Layout()
    {
        var screen = EngineHost.Current.Screen;
        float s = ScaleFactor;
        Transform.LocalPosition = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(s, s, 1f);
        var size = Size;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], size);
    }

    private static void LayoutTree(Node node, Vector2 parentSize)
    {
        // Hidden UI is neither drawn nor hit; it is laid out at the first pass after it is shown.
        if (!node.ActiveSelf) return;
        var element = node.GetComponent<UIElement>();
        var size = parentSize;
        if (element != null)
        {
            element.ApplyLayout(parentSize);
            size = element.size;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LayoutTree(children[i], size);
    }
}
