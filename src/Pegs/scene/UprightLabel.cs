using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Holds a ring's label undistorted. The ring's own scale is (width, ring height, width), which
/// would stretch the leaning letters sideways and through their lean; this mount, a child of the
/// ring, undoes that scale every frame, and sizes the letters by the ring's width instead, gently,
/// so a wide ring's label stays inside its front and a small one's stays readable. Its ink follows
/// what the label is seen against.
/// </summary>
public sealed class UprightLabel : Component
{
    // Capital height in world units: a base plus a share of the ring's width. The base keeps the
    // smallest ring's label 11 px tall on the far row in a 540x960 window.
    private const float BaseCapHeight = 0.45f;
    private const float CapHeightPerWidth = 0.1f;
    private const float MinScale = 1e-4f;

    public WorldText label = null!;

    /// <summary>What the label is seen against when not its own ring (the floor, say); null for the ring.</summary>
    public Vector4? backdrop;
    /// <summary>A small plate in the ring's colour behind the letters, for a label that hangs over other rings.</summary>
    public WorldImage? chip;
    public bool showChip;
    /// <summary>A capital height the label keeps at least (world units), so it stays readable in a small window.</summary>
    public float minCapHeight;
    /// <summary>The chip is at least this many characters wide, so the chips of one column line up.</summary>
    public int chipCharacters;

    // The chip's size round the letters, in capital heights.
    private const float ChipHeightPerCap = 1.4f;
    private const float ChipWidthPerCharacter = 0.85f;
    private const float ChipPadding = 0.5f;

    /// <summary>The height of the capitals of the label of a ring this wide.</summary>
    public static float CapHeight(float width) => BaseCapHeight + CapHeightPerWidth * width;

    /// <summary>The chip's width round a label of that many characters, in the units of the capital height.</summary>
    public static float ChipWidth(float cap, int characters) => cap * (ChipWidthPerCharacter * characters + ChipPadding);

    /// <summary>The chip's height round a label, in the units of the capital height.</summary>
    public static float ChipHeight(float cap) => cap * ChipHeightPerCap;

    /// <summary>Fits the label again now, after its placement changed.</summary>
    public void Refit() => Fit();

    // The fit follows from the ring's scale, the label's own text and a material's colour: it holds
    // while neither this label, its ring nor a node above them moved or changed its look and no
    // material changed, so a board at rest, and the rings a merge leaves alone, pay nothing.
    private ChangeWatch _fitted = new(Change.Transform | Change.Look | Change.Material);
    // The ink last picked and the colour it was picked against: a memo of a function of that one
    // colour, looked up by the colour itself, so no change can leave it stale and it needs no flag.
    private bool _hasInk;
    private Vector4 _inkFor;
    private Vector4 _ink;

    public override void OnEnable() => Fit();

    public override void LateUpdate()
    {
        if (_fitted.NothingRaisedSince(Scene)) return;
        long latest = _fitted.LastRaisedOn(Node);
        if (label != null) latest = Math.Max(latest, _fitted.LastRaisedOn(label.Node));
        if (!_fitted.IsCurrentOnNodes(Scene, latest)) Fit();
    }

    private void Fit()
    {
        _fitted.MarkCurrent(Scene);
        var ring = Node.Parent;
        if (ring == null) return;
        var s = ring.Transform.LocalScale;
        if (MathF.Abs(s.X) < MinScale || MathF.Abs(s.Y) < MinScale || MathF.Abs(s.Z) < MinScale) return;
        Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
        if (label == null) return;
        // A chip of a legend column takes the column's one size; a label on its ring at least its own.
        label.characterSize = showChip && minCapHeight > 0f ? minCapHeight : MathF.Max(CapHeight(s.X), minCapHeight);
        var body = ring.GetComponent<Pegs.Core.Torus>()?.BodyColor ?? LabelInk.Dark;
        var seenAgainst = showChip ? body : backdrop ?? body;
        // The contrast test costs a dozen powers; while a ring moves its colour mostly holds.
        if (!_hasInk || seenAgainst != _inkFor || Scene.CachesOff)
        {
            _ink = LabelInk.On(seenAgainst);
            _inkFor = seenAgainst;
            _hasInk = true;
        }
        label.color = _ink;
        label.outlineColor = LabelInk.EdgeFor(label.color);
        if (chip == null) return;
        if (chip.Node.ActiveSelf != showChip) chip.Node.SetActive(showChip);
        if (!showChip) return;
        float cap = label.characterSize;
        chip.color = body with { W = 1f };
        chip.size = new Vector2(ChipWidth(cap, Math.Max(label.text.Length, chipCharacters)), ChipHeight(cap));
    }
}
