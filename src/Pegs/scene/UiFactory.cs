using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Builds the canvas's pieces: elements, panels, texts, images, buttons and cards, all in the
/// colours of <see cref="UiPalette"/>. Every screen of the game is made from these, so a new card
/// looks like the old ones without copying their numbers.
/// </summary>
public static class UiFactory
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    /// <summary>A text's box is this many times its font size high, so descenders stay inside it.</summary>
    public const float LineHeight = 1.4f;
    public const float DefaultTextWidth = 700f;
    // A card is large: the roundness of a button (a share of the shorter side) would make it a pill.
    public const float CardRoundness = 0.14f;
    /// <summary>The card's rim in canvas units: about 3 px at 540×960, still a hairline at 360×640.</summary>
    public const float CardEdgeWidth = 8f;
    private static readonly Vector2 CardShadowOffset = new(0f, -22f);
    private const float CardShadowSpread = 20f;
    public const string CardFaceName = "Face";
    public const string CardShadowSuffix = "Shadow";

    /// <summary>
    /// The widest card (1260 units) with a margin each side: a window narrower than this, in canvas
    /// units at full height, shrinks the canvas so that cards, the HUD and the buttons stay inside it.
    /// </summary>
    public const float CanvasMinWidth = 1400f;

    /// <summary>A screen-space canvas of the game, drawn over those of lower <paramref name="sortingOrder"/>.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortingOrder = 0)
    {
        var node = scene.CreateNode(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.minWidth = CanvasMinWidth;
        return canvas;
    }

    public static UIElement Element(Node node, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var element = node.AddComponent<UIElement>();
        element.anchor = anchor;
        element.anchoredPosition = offset;
        element.size = size;
        return element;
    }

    /// <summary>A full-screen panel; with a colour it is a veil that also stops touches reaching the board.</summary>
    public static Node Panel(Node parent, string name, Vector4? veil)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<UIElement>().stretch = true;
        if (veil is Vector4 color) node.AddComponent<UIImage>().color = color;
        return node;
    }

    public static UIText Text(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Vector4 color, string value = "")
    {
        var node = parent.CreateChild(name);
        Element(node, anchor, offset, size);
        var text = node.AddComponent<UIText>();
        text.text = value;
        text.fontSize = fontSize;
        text.color = color;
        return text;
    }

    /// <summary>A one-line text whose box is as high as its font needs.</summary>
    public static UIText Text(Node parent, string name, Vector2 anchor, Vector2 offset, float fontSize, Vector4 color, float width = DefaultTextWidth, string value = "") =>
        Text(parent, name, anchor, offset, new Vector2(width, fontSize * LineHeight), fontSize, color, value);

    public static UIImage Image(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector4 color, UIShape shape = UIShape.Rectangle)
    {
        var node = parent.CreateChild(name);
        Element(node, anchor, offset, size);
        var image = node.AddComponent<UIImage>();
        image.color = color;
        image.shape = shape;
        return image;
    }

    /// <summary>A button with a centred label, rounded unless told otherwise.</summary>
    public static Node Button(Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector4 color, string label, float fontSize, Vector4 textColor, UIShape shape = UIShape.Rounded)
    {
        var image = Image(parent, name, anchor, offset, size, color, shape);
        image.Node.AddComponent<UIButton>();
        Text(image.Node, "Label", Centre, Vector2.Zero, new Vector2(size.X, size.Y), fontSize, textColor, label);
        return image.Node;
    }

    /// <summary>A button in the middle of its parent, moved by <paramref name="offset"/>: the buttons of a card.</summary>
    public static Node CardButton(Node card, string name, Vector2 offset, Vector2 size, Vector4 color, string label, float fontSize, Vector4 textColor) =>
        Button(card, name, Centre, offset, size, color, label, fontSize, textColor);

    /// <summary>
    /// An opaque card with a rim and a shadow under it. What the card shows goes in the node this
    /// returns; it is drawn over the card's face. The card takes the touches that land on it.
    /// </summary>
    public static Node Card(Node parent, string name, Vector2 size, Vector2? offset = null, float roundness = CardRoundness)
    {
        var at = offset ?? Vector2.Zero;
        var shadow = Image(parent, name + CardShadowSuffix, Centre, at + CardShadowOffset, size + new Vector2(CardShadowSpread), UiPalette.CardShadow, UIShape.Rounded);
        shadow.cornerRoundness = roundness;
        shadow.raycastTarget = false;
        var rim = Image(parent, name, Centre, at, size, UiPalette.CardEdge, UIShape.Rounded);
        rim.cornerRoundness = roundness;
        var face = Image(rim.Node, CardFaceName, Centre, Vector2.Zero, size - new Vector2(2 * CardEdgeWidth), UiPalette.CardFace, UIShape.Rounded);
        face.cornerRoundness = roundness;
        face.raycastTarget = false;
        return rim.Node;
    }

    /// <summary>
    /// A full-screen veil with a card in its middle: the look of every message and offer over the
    /// board. The veil takes every touch, so nothing under it can be dragged or pressed.
    /// </summary>
    public static (Node panel, Node card) VeiledCard(Node parent, string name, Vector2 cardSize, Vector4? veil = null, float roundness = CardRoundness)
    {
        var panel = Panel(parent, name, veil ?? UiPalette.Veil);
        var card = Card(panel, "Card", cardSize, roundness: roundness);
        return (panel, card);
    }
}
