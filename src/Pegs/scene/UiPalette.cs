using System.Numerics;

namespace Pegs.SceneSetup;

/// <summary>
/// Every colour of the canvas in one place, so a card, a button or a text built anywhere looks
/// like the rest of the game.
/// </summary>
public static class UiPalette
{
    /// <summary>Dark ink for text on cards, light buttons and the light floor.</summary>
    public static readonly Vector4 Ink = new(0.13f, 0.15f, 0.23f, 1f);
    /// <summary>Ink on accent buttons, badges and anything dark.</summary>
    public static readonly Vector4 InkOnDark = Vector4.One;
    /// <summary>
    /// The game's blue: the main button of a card, the level bar, the multiplier. Dark enough that
    /// white on it, and it on white, reads at 6.4:1, with room for the blur of small letters.
    /// </summary>
    public static readonly Vector4 Accent = new(0.08f, 0.36f, 0.74f, 1f);
    /// <summary>A second button beside the main one, and the empty part of the level bar.</summary>
    public static readonly Vector4 Quiet = new(0.85f, 0.87f, 0.9f, 1f);
    /// <summary>A step that cannot be undone, such as the confirmed restart; white on it reads at 5.5:1.</summary>
    public static readonly Vector4 Danger = new(0.78f, 0.18f, 0.15f, 1f);

    /// <summary>A card's face is opaque: nothing of the board may show through its text.</summary>
    public static readonly Vector4 CardFace = Vector4.One;
    /// <summary>The card's rim, so it has an edge even on the white floor.</summary>
    public static readonly Vector4 CardEdge = new(0.62f, 0.66f, 0.75f, 1f);
    /// <summary>The soft shadow under a card.</summary>
    public static readonly Vector4 CardShadow = new(0f, 0f, 0f, 0.35f);
    /// <summary>
    /// The veil under a card: dark and heavy enough that the rings, labels and texts of the board
    /// below recede and nothing competes with the card.
    /// </summary>
    public static readonly Vector4 Veil = new(0.04f, 0.05f, 0.09f, 0.72f);
    /// <summary>The stand-in advert hides the game entirely, as a real video would.</summary>
    public static readonly Vector4 AdVeil = new(0.04f, 0.05f, 0.09f, 1f);
    /// <summary>A panel that takes touches but shows nothing.</summary>
    public static readonly Vector4 Clear = new(0f, 0f, 0f, 0f);

    public static readonly Vector4 Popup = new(1f, 0.8f, 0.1f, 1f);
    public static readonly Vector4 Great = new(1f, 0.35f, 0.1f, 1f);
    /// <summary>The dark edge round the pop-ups, which keeps them readable on every floor.</summary>
    public static readonly Vector4 PopupEdge = new(0.1f, 0.08f, 0.05f, 0.9f);
}
