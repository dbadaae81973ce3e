using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// A rectangle of the screen-space UI. Its centre sits at <see cref="anchoredPosition"/> from the
/// anchor point, given as a fraction of the parent's rectangle ((0.5, 0.5) is the parent's centre).
/// Sizes and offsets are in canvas units; the canvas layout turns them into pixels.
/// </summary>
public sealed class UIElement : Component
{
    public Vector2 size = new(100, 100);
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;

    /// <summary>When set, the element fills its parent's rectangle and ignores size and offset.</summary>
    public bool stretch;

    internal void ApplyLayout(Vector2 parentSize)
    {
        if (stretch)
        {
            size = parentSize;
            Transform.LocalPosition = Vector3.Zero;
            return;
        }
        var offset = (anchor - new Vector2(0.5f)) * parentSize + anchoredPosition;
        Transform.LocalPosition = new Vector3(offset, Transform.LocalPosition.Z);
    }

    /// <summary>The element's rectangle in pixels: (left, bottom, width, height).</summary>
    public RectF ScreenRect
    {
        get
        {
            var center = Transform.Position;
            var scale = Transform.LossyScale;
            float w = size.X * MathF.Abs(scale.X), h = size.Y * MathF.Abs(scale.Y);
            return new RectF(center.X - w / 2, center.Y - h / 2, w, h);
        }
    }

    /// <summary>Moves the element so that its centre is at a pixel position.</summary>
    public void SetScreenPosition(Vector2 pixels)
    {
        var current = Transform.Position;
        var parentScale = Node.Parent?.Transform.LossyScale ?? Vector3.One;
        var delta = new Vector2(pixels.X - current.X, pixels.Y - current.Y);
        anchoredPosition += new Vector2(delta.X / parentScale.X, delta.Y / parentScale.Y);
        Transform.LocalPosition += new Vector3(delta.X / parentScale.X, delta.Y / parentScale.Y, 0);
    }
}
