using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Keeps a panel as tall as the canvas but no wider than a portrait screen, centred: in a wide
/// window the score, the level bar and the board's buttons then stand beside the board instead of
/// out in the far corners.
/// </summary>
public sealed class PortraitColumn : Component
{
    /// <summary>A 9:16 screen's width at the canvas's full height.</summary>
    public const float MaxWidth = Canvas.ReferenceHeight * 9f / 16f;

    public Canvas canvas = null!;

    /// <summary>A new column node under <paramref name="parent"/>, fitted from its first frame on.</summary>
    public static Node Add(Node parent, string name, Canvas canvas)
    {
        // It fits itself when switched on, which needs its canvas: switched on once that is set.
        var column = parent.CreateChild(name);
        column.SetActive(false);
        column.AddComponent<UIElement>();
        column.AddComponent<PortraitColumn>().canvas = canvas;
        column.SetActive(true);
        return column;
    }

    public override void OnEnable() => Fit();

    // Before the canvas lays the panel out at the end of the frame.
    public override void LateUpdate()
    {
        if (_fitted.IsCurrent(Scene) && canvas == _fittedIn) return;
        Fit();
    }

    // The column follows the canvas's size, which follows the window's; and it puts its element
    // back if anything else moved or resized it.
    private ChangeWatch _fitted = new(Change.Screen | Change.UiRect);
    private Canvas? _fittedIn;

    private void Fit()
    {
        var element = GetComponent<UIElement>();
        if (element == null || canvas == null) return;
        var size = canvas.Size;
        element.stretch = false;
        element.anchor = UiFactory.Centre;
        element.anchoredPosition = Vector2.Zero;
        element.size = new Vector2(MathF.Min(size.X, MaxWidth), size.Y);
        _fitted.MarkCurrent(Scene);
        _fittedIn = canvas;
    }
}
