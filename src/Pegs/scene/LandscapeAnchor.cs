using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Moves a screen element between two places as the window turns: the portrait place over the
/// board, and a landscape one beside it. The camera frames the board by the window's height, so in
/// a wide window the board's top reaches close to the top edge while the sides stay free.
/// </summary>
public sealed class LandscapeAnchor : Component
{
    public Vector2 portraitAnchor;
    public Vector2 portraitOffset;
    public Vector2 landscapeAnchor;
    public Vector2 landscapeOffset;

    // The place follows the window's shape; the element is put back if anything else moved it.
    private ChangeWatch _placed = new(Change.Screen | Change.UiRect);
    private (Vector2, Vector2, Vector2, Vector2) _placedFor;

    public override void LateUpdate()
    {
        var places = (portraitAnchor, portraitOffset, landscapeAnchor, landscapeOffset);
        if (_placed.IsCurrent(Scene) && places == _placedFor) return;
        var element = GetComponent<UIElement>();
        var screen = this.Services().Screen;
        if (element != null)
        {
            bool wide = screen.Width > screen.Height;
            element.anchor = wide ? landscapeAnchor : portraitAnchor;
            element.anchoredPosition = wide ? landscapeOffset : portraitOffset;
        }
        // Marked after the element is placed: placing it is a change of its rectangle.
        _placed.MarkCurrent(Scene);
        _placedFor = places;
    }
}
