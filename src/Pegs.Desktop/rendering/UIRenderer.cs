using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// The screen-space pass, on top of the world: canvases by sorting order (stable, so equal orders
/// keep creation order), each drawn depth-first in tree order, as the event system hit-tests them.
/// </summary>
internal sealed class UIRenderer
{
    private const float HoverLighten = 0.12f;
    private const float PressedDarken = 0.78f;
    // A button that cannot be pressed turns greyer and a little darker but stays opaque, and its
    // label keeps its own ink: it must still read while it waits (during a drag, say).
    private const float DisabledGreying = 0.65f;
    private const float DisabledShade = 0.8f;
    private static readonly Vector4 DisabledControlTint = new(0.8f, 0.8f, 0.8f, 0.7f);
    private const float FieldTextRatio = 0.55f;
    internal const float FieldPaddingRatio = 0.25f;
    private const float CaretBlinkSeconds = 0.5f;
    internal static readonly Vector4 FieldTextColor = new(0.1f, 0.1f, 0.12f, 1f);
    // Lighter than typed text, so a hint reads as a hint, yet dark enough to read at 11 px on the
    // white field (the letters' soft edges make small text read lighter than its colour).
    internal static readonly Vector4 PlaceholderColor = new(0.36f, 0.36f, 0.4f, 1f);
    private static readonly Vector4 FocusColor = new(0.2f, 0.55f, 1f, 1f);
    private static readonly Vector4 ToggleBoxColor = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 ToggleMarkColor = new(0.15f, 0.65f, 0.3f, 1f);
    private static readonly Vector4 ToggleEdgeColor = new(0.2f, 0.2f, 0.25f, 1f);

    private readonly FontLibrary _fonts;
    private readonly ShapePainter _shapes;
    private readonly List<Canvas> _canvases = new();
    private readonly List<(Canvas canvas, int index)> _ordered = new();
    private int _screenHeight;
    private double _time;
    private Scene? _scene;
    // Set while preparing: the drawing calls then write down what they would draw instead.
    private FrameSignature? _recording;

    public UIRenderer(FontLibrary fonts)
    {
        _fonts = fonts;
        _shapes = new ShapePainter(fonts);
    }

    /// <summary>
    /// Lays the canvases out and writes what the UI pass of this frame draws into
    /// <paramref name="signature"/>, drawing nothing; <see cref="Draw"/> then draws it.
    /// </summary>
    public void Prepare(Scene scene, int screenHeight, FrameSignature signature)
    {
        _scene = scene;
        _screenHeight = screenHeight;
        // Taken once here, so that both walks of a frame agree on whether the caret is showing.
        _time = scene.Time;
        scene.FindAll(_canvases);
        _ordered.Clear();
        for (int i = 0; i < _canvases.Count; i++) _ordered.Add((_canvases[i], i));
        _ordered.Sort(DrawOrder);
        _recording = signature;
        // The single records leave the screen height out, yet every vertical position depends on
        // it, so it is written once for them all.
        signature.Add(screenHeight);
        Walk();
        _recording = null;
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered this frame.</summary>
    public void Draw()
    {
        RenderBatchRing.Flush();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Walk();
        _fonts.Glyphs.Release();
        RenderBatchRing.Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// List.Sort is not stable, so the index settles equal orders: orders 0, 1, 0 at indices 0, 1,
    /// 2 are drawn as 0, 2, 1.
    /// </summary>
    private static readonly Comparison<(Canvas canvas, int index)> DrawOrder =
        static (a, b) => a.canvas.sortingOrder != b.canvas.sortingOrder
            ? a.canvas.sortingOrder.CompareTo(b.canvas.sortingOrder)
            : a.index.CompareTo(b.index);

    private void Walk()
    {
        var focused = _scene!.EventSystem.FocusedField;
        foreach (var (canvas, _) in _ordered) DrawNode(canvas.Node, Vector4.One, focused);
    }

    /// <summary>
    /// An inactive or destroyed node hides its whole subtree, while a missing or disabled element
    /// skips only its own graphics and the children are still visited. Children receive the tint
    /// unchanged, so a switched-off control does not fade what lies below it in the tree.
    /// </summary>
    private void DrawNode(Node node, Vector4 tint, UITextField? focused)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var element = node.GetComponent<UIElement>();
        if (element != null && element.Enabled)
        {
            bool off = IsSwitchedOff(node);
            var rect = element.ScreenRect;
            var image = node.GetComponent<UIImage>();
            if (image is { Enabled: true })
            {
                var color = (off ? Greyed(image.color) : ButtonFeedback(node, image.color)) * tint;
                // A clear image (a touch area) has nothing to draw.
                if (!ColorConvert.IsClear(color))
                    Shape(rect, image.shape, image.cornerRoundness, image.fillMethod, image.fillAmount, ColorConvert.ToRaylib(color));
            }
            var toggle = node.GetComponent<UIToggle>();
            // A toggle or a field has no single colour to grey; it fades instead.
            var controlTint = off ? tint * DisabledControlTint : tint;
            if (toggle is { Enabled: true }) DrawToggle(rect, toggle, controlTint);
            var field = node.GetComponent<UITextField>();
            if (field is { Enabled: true }) DrawField(rect, field, field == focused, controlTint, node.Transform.LossyScale.Y);
            var text = node.GetComponent<UIText>();
            if (text is { Enabled: true } && text.text.Length > 0) DrawText(rect, text, tint, node.Transform.LossyScale.Y);
        }
        // By index: a foreach over the read-only list would box its enumerator for every node.
        var children = node.Children;
        // Parents are drawn before their children and earlier siblings before later ones; with no
        // depth test, the last drawn ends up on top.
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], tint, focused);
    }

    /// <summary>A filled shape: drawn, or written down while preparing.</summary>
    private void Shape(RectF rect, UIShape shape, float roundness, FillMethod fill, float amount, Color color)
    {
        // The leading number tells the kinds of record apart: 1 shape, 2 outline, 3 text, 4 field
        // text. Whatever changes the look of a shape has to be added here too, or the signature
        // would miss the change.
        if (_recording is { } s)
        {
            s.Add(1);
            SignRect(s, rect);
            s.Add((int)shape);
            s.Add(roundness);
            s.Add((int)fill);
            s.Add(amount);
            s.Add(color);
            return;
        }
        _shapes.DrawScreen(rect, shape, roundness, fill, amount, color, _screenHeight);
    }

    /// <summary>An outline: drawn, or written down while preparing.</summary>
    private void Frame(RectF rect, float thickness, Color color)
    {
        if (_recording is { } s)
        {
            s.Add(2);
            SignRect(s, rect);
            s.Add(thickness);
            s.Add(color);
            return;
        }
        _shapes.DrawScreenFrame(rect, thickness, color, _screenHeight);
    }

    private static void SignRect(FrameSignature s, RectF rect)
    {
        s.Add(rect.X);
        s.Add(rect.Y);
        s.Add(rect.Width);
        s.Add(rect.Height);
    }

    /// <summary>
    /// Only an enabled control with interactable off counts; a disabled component does not grey its
    /// node.
    /// </summary>
    private static bool IsSwitchedOff(Node node) =>
        (node.GetComponent<UIButton>() is { Enabled: true, interactable: false })
        || (node.GetComponent<UIToggle>() is { Enabled: true, interactable: false })
        || (node.GetComponent<UITextField>() is { Enabled: true, interactable: false });

    /// <summary>
    /// Mixes the colour with its own luminance, then darkens it, keeping alpha. Pure red has a grey
    /// of 0.299: red becomes (0.35 + 0.65 * 0.299) * 0.8, about 0.44, and green and blue about
    /// 0.16.
    /// </summary>
    private static Vector4 Greyed(Vector4 color)
    {
        var rgb = new Vector3(color.X, color.Y, color.Z);
        float grey = Vector3.Dot(rgb, new Vector3(0.299f, 0.587f, 0.114f));
        rgb = Vector3.Lerp(rgb, new Vector3(grey), DisabledGreying) * DisabledShade;
        return new Vector4(rgb, color.W);
    }

    private static readonly Vector3 LumaWeights = new(0.2126f, 0.7152f, 0.0722f);
    private const float DarkButtonLuma = 0.5f;

    private static Vector4 ButtonFeedback(Node node, Vector4 color)
    {
        var button = node.GetComponent<UIButton>();
        if (button is not { Enabled: true, interactable: true }) return color;
        if (button.IsPressed) return new Vector4(color.X * PressedDarken, color.Y * PressedDarken, color.Z * PressedDarken, color.W);
        if (button.IsHovered)
        {
            // Away from its label: a dark button (white letters) darkens under the pointer, a light
            // one (dark letters) lightens, so hovering never makes the label harder to read.
            var rgb = new Vector3(color.X, color.Y, color.Z);
            bool dark = Vector3.Dot(rgb, LumaWeights) < DarkButtonLuma;
            return new Vector4(Vector3.Lerp(rgb, dark ? Vector3.Zero : Vector3.One, HoverLighten), color.W);
        }
        return color;
    }

    // The edge reaches this share of the font size past the letters, and never less than EdgeMinPixels.
    private const float EdgeShare = 0.084f;
    private const float EdgeMinPixels = 1.4f;
    private const int MinTextWindowHeight = 540;
    private const float MinTextPixels = 11f;

    private void DrawText(RectF rect, UIText text, Vector4 tint, float canvasScale)
    {
        float fontSize = text.fontSize * MathF.Abs(canvasScale);
        if (fontSize < 1f || ColorConvert.IsClear(text.color * tint)) return;
        // A window of ordinary height never shows text too small to read, whatever the canvas's scale.
        if (_screenHeight >= MinTextWindowHeight) fontSize = MathF.Max(fontSize, MinTextPixels);
        var color = ColorConvert.ToRaylib(text.color * tint);
        if (_recording is { } s)
        {
            s.Add(3);
            SignRect(s, rect);
            s.Add(text.text);
            s.Add(fontSize);
            s.Add((int)text.alignment);
            s.Add(color);
            s.Add(text.outlineColor * tint);
            return;
        }
        var font = _fonts.Get(fontSize);
        var lines = TextPainter.Wrap(font, text.text, fontSize, rect.Width);
        var center = new Vector2(rect.Center.X, _screenHeight - rect.Center.Y);
        var outline = text.outlineColor * tint;
        var edge = ColorConvert.IsClear(outline) ? TextPainter.Edge.None
            : new TextPainter.Edge(ColorConvert.ToRaylib(outline), MathF.Max(EdgeMinPixels, fontSize * EdgeShare));
        TextPainter.DrawScreen(_fonts.Glyphs, font, lines, center, rect.Width, fontSize, text.alignment, color, edge);
    }

    private void DrawToggle(RectF rect, UIToggle toggle, Vector4 tint)
    {
        // The inset comes from the height for both axes, which puts the box at the left end of a
        // wide rectangle, centred vertically. A 200 by 40 rectangle gives a side of 28 and an
        // inset of 6.
        float side = MathF.Min(rect.Width, rect.Height) * 0.7f;
        float inset = (rect.Height - side) / 2f;
        var box = new RectF(rect.X + inset, rect.Y + inset, side, side);
        Shape(box, UIShape.Rounded, 0.2f, FillMethod.Horizontal, 1f, ColorConvert.ToRaylib(ToggleBoxColor * tint));
        Frame(box, MathF.Max(1f, side * 0.08f), ColorConvert.ToRaylib(ToggleEdgeColor * tint));
        if (!toggle.isOn) return;
        // The mark leaves 22 percent of the side free all round, so it is 56 percent as wide as
        // the box.
        float m = side * 0.22f;
        var mark = new RectF(box.X + m, box.Y + m, side - 2 * m, side - 2 * m);
        Shape(mark, UIShape.Rounded, 0.2f, FillMethod.Horizontal, 1f, ColorConvert.ToRaylib(ToggleMarkColor * tint));
    }

    private void DrawField(RectF rect, UITextField field, bool focused, Vector4 tint, float canvasScale)
    {
        float fontSize = field.fontSize > 0 ? field.fontSize * MathF.Abs(canvasScale) : rect.Height * FieldTextRatio;
        if (fontSize < 1f) return;
        var font = _fonts.Get(fontSize);
        float pad = rect.Height * FieldPaddingRatio;
        bool empty = field.text.Length == 0;
        var shown = empty ? field.placeholder : field.text;
        var color = (empty ? PlaceholderColor : FieldTextColor) * tint;
        float y = _screenHeight - rect.Center.Y - fontSize / 2f;
        var start = new Vector2(rect.X + pad, y);
        if (shown.Length > 0)
        {
            var position = new Vector2(MathF.Round(start.X), MathF.Round(start.Y));
            if (_recording is { } s)
            {
                s.Add(4);
                s.Add(shown);
                s.Add(position);
                s.Add(fontSize);
                s.Add(ColorConvert.ToRaylib(color));
            }
            else TextPainter.DrawScreenLine(_fonts.Glyphs, font, shown, position, fontSize, ColorConvert.ToRaylib(color));
        }
        if (!focused) return;
        Frame(rect, MathF.Max(2f, rect.Height * 0.05f), ColorConvert.ToRaylib(FocusColor * tint));
        if ((int)(_time / CaretBlinkSeconds) % 2 == 1) return;
        float caretX = rect.X + pad + (empty ? 0f : FontLibrary.Measure(font, field.text, fontSize).X) + 1f;
        var caret = new RectF(caretX, rect.Center.Y - fontSize * 0.55f, MathF.Max(2f, fontSize * 0.06f), fontSize * 1.1f);
        Shape(caret, UIShape.Rectangle, 0f, FillMethod.Horizontal, 1f, ColorConvert.ToRaylib(FieldTextColor * tint));
    }
}
