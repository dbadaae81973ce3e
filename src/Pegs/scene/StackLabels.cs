using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Keeps the value of every ring on a peg readable. A ring whose front the camera sees, with room
/// under the label of the ring above, wears its label on its own face. The labels of the others
/// (hidden behind a wider ring higher up, or squeezed between their neighbours' labels) leave the
/// stack and line up beside it as a legend: a column of chips in each ring's own colour, top to
/// bottom in stack order, on the outer side of a row peg and the inner side of the discard peg,
/// so it never lands on another stack, the queue or the discard countdown. Sizes are worked in
/// window pixels, so that a label keeps a readable height in a small window too.
/// </summary>
public sealed class StackLabels : Component
{
    /// <summary>
    /// Where a label rests on its own ring, in the ring's space (one unit tall, two across): a little
    /// over the crest of the body and back from its front, so the band round the equator (white on
    /// the wildcard) stays clear of the letters' feet.
    /// </summary>
    public static readonly Vector3 RestPosition = new(0f, 0.52f, -0.76f);

    /// <summary>The label's turn towards the camera's usual tilt, about the ring's X axis.</summary>
    public const float LabelTiltDegrees = 60f;

    /// <summary>
    /// The smallest capital height, in pixels, a label is given in a window 640 pixels tall or more;
    /// in a lower one (300x300, 1200x400) the floor shrinks with the window, so the labels keep to
    /// the board's scale instead of crowding over the stacks and the queue.
    /// </summary>
    public const float MinCapPixels = 11.5f;
    private const float FullFloorHeight = 640f;

    // How far out a ring reaches at the front, in its own space: the band round its equator.
    private const float RingReach = 1.1f;
    // The lowest point of a ring's body below its centre, in ring heights.
    private const float BodyHalfHeight = 0.46f;
    // Room kept between the top of a label's letters and the ring in front of it, in world units.
    private const float Clearance = 0.12f;
    // Pixels kept between a legend and its stack, between chips, and from the window's edge.
    private const float LegendGap = 4f;
    private const float ChipGap = 2f;
    private const float EdgeMargin = 2f;
    // How far forward, in ring radii, a label may stand and still be on its ring's top face.
    private const float FaceReach = 1.0f;
    // Below this the camera is (nearly) level with the label and nothing can be cleared by moving forward.
    private const float MinRise = 0.01f;

    public Pivot pivot = null!;

    private readonly List<Torus> _placed = new();
    private readonly List<int> _placedValues = new();
    private readonly List<Torus> _seen = new();
    private readonly List<(Torus ring, float cap)> _legend = new();
    // The other pegs of the row, which set the line between the rows: gathered each time the
    // placement's inputs are read (a handful of siblings; remembering them saved nothing worth its state).
    private readonly List<Node> _rowPegs = new();
    // While nothing anywhere moved or changed in the tree, and the camera and the window are as
    // they were, an idle board costs nothing however many rings it holds. Which camera is in use
    // (the one found by its tag) changes only with the tree, a switch, the order of siblings or the
    // components, so while this holds the camera need not even be looked up.
    private ChangeWatch _sceneWatch = new(Change.Transform | Change.Tree | Change.Active | Change.Screen | Change.Camera
        | Change.SiblingOrder | Change.Components);
    private SceneState _checkedFor = new(null, 0f);
    // What the placement reads, watched on the few nodes it reads rather than the whole scene, so a
    // ring rising on one peg (or a splash appearing) does not send the pegs that stand still through
    // their placement: moves and switches of this peg, its rings, the row's pegs, the countdown and
    // the camera, the countdown's look, the camera's view, the window.
    private ChangeWatch _placement = new(Change.Transform | Change.Active | Change.Look | Change.Camera | Change.Screen);
    private SceneState _placedFor = new(null, 0f);

    // What no change of the scene tells: the camera in use and the ring height (a setting of the game).
    private readonly record struct SceneState(Camera? Camera, float Height);
    // The stamp of the peg's list of rings as last checked: while the peg holds that list,
    // unchanged, and nothing was raised, its rings are the ones placed, of the same values,
    // and they need not be compared one by one (a ring on a peg takes a new value only as it is
    // resized, or as its merge partner is destroyed: a move and a change of the tree).
    private long _checkedVersion = -1;

    public override void LateUpdate()
    {
        var rings = pivot.toruses;
        float height = Torus.GetTorusHeight();
        // The placement follows from where the rings, the row's pegs and the camera stand, and the
        // window's size, alone: while nothing of that has moved, the labels are where the last pass
        // put them.
        if (_sceneWatch.IsCurrent(Scene) && height == _checkedFor.Height
            && (rings.Version == _checkedVersion || SameRings(rings)))
        {
            _checkedVersion = rings.Version;
            return;
        }
        var camera = Scene.MainCamera;
        var state = new SceneState(camera, height);
        var screen = this.Services().Screen;
        // The row's pegs are read by the placement too, so they are gathered before either.
        RefreshRowPegs();
        if (state != _placedFor || !SameRings(rings) || !_placement.IsCurrentOnNodes(Scene, LastRaised(camera, rings)))
        {
            Place(camera, rings, height, screen);
            // Marked after placing: a label switching its chip on or off changes the tree, and a
            // ring's label moving is a move; neither is a change of the board.
            _placement.MarkCurrent(Scene);
            _placedFor = state;
        }
        _checkedFor = state;
        _sceneWatch.MarkCurrent(Scene);
        _checkedVersion = rings.Version;
    }

    private void Place(Camera? camera, RingStack? rings, float height, ScreenInfo screen)
    {
        _seen.Clear();
        _legend.Clear();
        if (camera != null && rings != null && screen.Height > 0)
            PlaceAll(camera, rings, height, screen);
        foreach (var ring in _placed)
            if (!_seen.Contains(ring) && !ring.Destroyed) Rest(ring, 0f, -RestPosition.Z);
        _placed.Clear();
        _placed.AddRange(_seen);
        _placedValues.Clear();
        foreach (var ring in _placed) _placedValues.Add(ring.Value);
    }

    // The latest change the placement depends on, on the nodes it reads.
    private long LastRaised(Camera? camera, RingStack? rings)
    {
        long latest = _placement.LastRaisedOn(Node);
        if (camera != null) latest = Math.Max(latest, _placement.LastRaisedOn(camera.Node));
        if (rings != null)
            for (int k = 0; k < rings.Count; k++)
                if (rings[k] != null && !rings[k].Destroyed) latest = Math.Max(latest, _placement.LastRaisedOn(rings[k].Node));
        for (int i = 0; i < _rowPegs.Count; i++) latest = Math.Max(latest, _placement.LastRaisedOn(_rowPegs[i]));
        var countdown = (pivot as DiscardPivot)?.discardTimeOutput;
        if (countdown != null) latest = Math.Max(latest, _placement.LastRaisedOn(countdown.Node));
        return latest;
    }

    private void RefreshRowPegs()
    {
        _rowPegs.Clear();
        var parent = pivot.Node.Parent;
        // The discard peg stands alone in depth: it reads no other peg.
        if (parent == null || pivot is DiscardPivot) return;
        var siblings = parent.Children;
        for (int i = 0; i < siblings.Count; i++)
        {
            var other = siblings[i].GetComponent<Pivot>();
            if (other != null && other is not DiscardPivot) _rowPegs.Add(siblings[i]);
        }
    }

    private void PlaceAll(Camera camera, RingStack rings, float height, ScreenInfo screen)
    {
        var eye = camera.Transform.Position;
        double tanHalf = Math.Tan(camera.fieldOfView * Math.PI / 360.0);
        float stackLeft = float.MaxValue, stackRight = float.MinValue, stackTop = float.MinValue, stackBottom = float.MaxValue;
        float lastBottom = float.NaN; // the lower edge, in pixels, of the face label above
        float countdownTop = CountdownTop(camera, screen, tanHalf);
        float minCap = MinCapPixels * MathF.Min(1f, screen.Height / FullFloorHeight);
        for (int k = rings.Count - 1; k >= 0; k--)
        {
            var ring = rings[k];
            if (ring == null || ring.Destroyed) continue;
            _seen.Add(ring);
            var rest = ring.Transform.TransformPoint(RestPosition);
            var at = camera.WorldToScreenPoint(rest);
            if (at.Z <= 0f) { Rest(ring, 0f, -RestPosition.Z); continue; }
            float pixelsPerUnit = (float)(screen.Height / (2 * at.Z * tanHalf));
            float width = ring.Transform.LocalScale.Z;
            float cap = MathF.Max(UprightLabel.CapHeight(width) * pixelsPerUnit, minCap);
            var centre = ring.Transform.Position;
            float reach = RingReach * width;
            stackLeft = MathF.Min(stackLeft, camera.WorldToScreenPoint(centre - new Vector3(reach, 0f, 0f)).X);
            stackRight = MathF.Max(stackRight, camera.WorldToScreenPoint(centre + new Vector3(reach, 0f, 0f)).X);
            float half = height / 2;
            stackTop = MathF.Max(stackTop, camera.WorldToScreenPoint(centre + new Vector3(0f, half, reach)).Y);
            stackBottom = MathF.Min(stackBottom, camera.WorldToScreenPoint(centre + new Vector3(0f, -half, -reach)).Y);

            bool seen = true;
            float restDistance = -RestPosition.Z * width;
            float forward = restDistance;
            float rise = eye.Y - rest.Y;
            float run = rest.Z - eye.Z; // the camera looks along +Z
            float sinElevation = 0f;
            if (rise >= MinRise && run > 0f)
            {
                float elevation = MathF.Atan2(rise, run);
                sinElevation = MathF.Sin(elevation);
                // The letters stand square to the sight line, so their upper half needs that
                // much more room across it, which is more along the ground.
                float room = (cap / pixelsPerUnit / 2 + Clearance) / sinElevation;
                forward = MathF.Max(forward, Clear(rings, k, rest.Y, run / rise, height, room));
                seen = forward <= FaceReach * width;
            }
            // Labels on faces that sit too close on screen would print over each other: the lower
            // one slides forward on its own face, which lowers it on screen, as far as the face goes.
            float centreY = at.Y - (forward - restDistance) * sinElevation * pixelsPerUnit;
            if (seen && !float.IsNaN(lastBottom) && centreY + cap / 2 + ChipGap > lastBottom)
            {
                // Not on the discard peg, whose countdown lies just in front of its rings.
                if (sinElevation <= 0f || pivot is DiscardPivot) seen = false;
                else
                {
                    float drop = centreY + cap / 2 + ChipGap - lastBottom;
                    forward += drop / pixelsPerUnit / sinElevation;
                    centreY -= drop;
                    // The letters' lower half must stay on the face too.
                    float halfDepth = cap / pixelsPerUnit / 2 / sinElevation;
                    seen = forward + halfDepth <= RingReach * width;
                }
            }
            if (seen && centreY - cap / 2 - ChipGap < countdownTop) seen = false;
            if (seen)
            {
                Rest(ring, cap / pixelsPerUnit, forward > restDistance ? forward / width : -RestPosition.Z);
                lastBottom = centreY - cap / 2;
            }
            else _legend.Add((ring, cap));
        }
        if (_legend.Count > 0) PlaceLegend(camera, screen, tanHalf, stackLeft, stackRight, stackTop, stackBottom);
    }

    /// <summary>Lines the hidden rings' chips up in a column beside the stack, centred on the stack's height.</summary>
    private void PlaceLegend(Camera camera, ScreenInfo screen, double tanHalf, float stackLeft, float stackRight, float stackTop, float stackBottom)
    {
        float stackMiddleY = (stackTop + stackBottom) / 2;
        // One size for the whole column, the smallest the rings ask for: it reads as one piece,
        // and a short column keeps clear of the stacks over and under it.
        float cap = float.MaxValue;
        int characters = 1;
        foreach (var (ring, c) in _legend)
        {
            cap = MathF.Min(cap, c);
            characters = Math.Max(characters, Torus.GetVValue(ring.Value).Length);
        }
        float chipWidth = UprightLabel.ChipWidth(cap, characters);
        float chipHeight = UprightLabel.ChipHeight(cap);

        // The back row's legends keep above the line where the back row meets the floor, the front
        // row's below it: the two rows never share a stretch of the window, however long their
        // legends, and neither needs to know what the other holds. A column too tall for its row's
        // stretch becomes two (or more) shorter ones side by side, read left to right.
        int row = RowOf();
        float low = EdgeMargin, high = screen.Height - EdgeMargin;
        if (row != 0)
        {
            float line = RowLine(camera);
            if (row > 0) low = MathF.Max(low, line + LegendGap / 2);
            else high = MathF.Min(high, line - LegendGap / 2);
        }
        int columns = 1, perColumn = _legend.Count;
        float Height(int count) => count * (chipHeight + ChipGap) - ChipGap;
        while (columns < _legend.Count && Height(perColumn) > high - low)
        {
            columns++;
            perColumn = (_legend.Count + columns - 1) / columns;
        }
        float block = columns * chipWidth + (columns - 1) * ChipGap;

        var first = camera.WorldToScreenPoint(_legend[0].ring.Transform.TransformPoint(RestPosition));
        float middle = screen.Width / 2f;
        float stackMiddle = (stackLeft + stackRight) / 2;
        // A row peg keeps its legend on its outer side, where nothing else stands; the discard peg
        // stands at the window's edge, beside the queue, and keeps it on the inner side.
        bool outward = pivot is not DiscardPivot;
        bool right = (stackMiddle >= middle) == outward;
        float x = Side(right, stackLeft, stackRight, block);
        bool over = false;
        if (!Inside(x, block, screen.Width))
        {
            // A back peg's column with no room outside would turn inwards, into the gap its
            // neighbour's column turns into too, and the two would stand side by side with no telling
            // whose is whose. It goes over its own stack instead, in two columns, while the window has
            // room there; the front row has the back row over it, so its column turns inwards.
            if (row > 0 && _legend.Count > 1)
            {
                int aboveColumns = Math.Max(columns, 2), abovePer = (_legend.Count + aboveColumns - 1) / aboveColumns;
                float aboveBlock = aboveColumns * chipWidth + (aboveColumns - 1) * ChipGap;
                float aboveX = MathF.Max(MathF.Min(stackMiddle, screen.Width - EdgeMargin - aboveBlock / 2), EdgeMargin + aboveBlock / 2);
                if (stackTop + LegendGap + Height(abovePer) <= high && Inside(aboveX, aboveBlock, screen.Width))
                {
                    (columns, perColumn, block, x, over) = (aboveColumns, abovePer, aboveBlock, aboveX, true);
                }
            }
            if (!over)
            {
                float other = Side(!right, stackLeft, stackRight, block);
                if (Inside(other, block, screen.Width)) x = other;
                else
                {
                    // No room beside the stack or over it: the column would be pushed onto the
                    // stack or the next one. It gives way instead; each ring keeps its label on its
                    // own face, where the rings over it may hide it.
                    foreach (var (ring, _) in _legend) Rest(ring, 0f, -RestPosition.Z);
                    return;
                }
            }
        }
        // Beside the middle of the stack; but a column taller than the stack keeps to the stack's
        // far end from the other row, and then to its row's own stretch of the window.
        float column = Height(perColumn);
        float top = stackMiddleY + column / 2;
        if (over) top = stackTop + LegendGap + column;
        else if (column > stackTop - stackBottom)
            top = row switch
            {
                > 0 => stackTop,
                < 0 => stackBottom + column,
                _ => top,
            };
        top = MathF.Max(MathF.Min(top, high), low + column);
        float pixelsPerUnit = (float)(screen.Height / (2 * first.Z * tanHalf));
        float left = x - block / 2 + chipWidth / 2;
        for (int i = 0; i < _legend.Count; i++)
        {
            var ring = _legend[i].ring;
            float cx = left + i / perColumn * (chipWidth + ChipGap);
            float cy = top - chipHeight / 2 - i % perColumn * (chipHeight + ChipGap);
            var world = camera.ScreenToWorldPoint(new Vector3(cx, cy, first.Z));
            PlaceAt(ring, ring.Transform.InverseTransformPoint(world), cap / pixelsPerUnit, characters);
        }
    }

    /// <summary>
    /// The height, in pixels, of the line where the back row's widest ring would meet the floor,
    /// below this stack: the same for a back peg and a front one, from the pegs' places alone.
    /// </summary>
    private float RowLine(Camera camera)
    {
        float backZ = float.MinValue;
        foreach (var sibling in _rowPegs)
            if (sibling.ActiveInHierarchy) backZ = MathF.Max(backZ, sibling.Transform.Position.Z);
        var at = pivot.Transform.Position;
        float reach = RingReach * Torus.GetScale(Torus.TopValue, 1f).Z;
        return camera.WorldToScreenPoint(new Vector3(at.X, at.Y, backZ - reach)).Y;
    }

    /// <summary>
    /// The upper edge, in pixels, of the discard peg's countdown while it shows, which the face
    /// labels of its rings must keep above; far below the window otherwise.
    /// </summary>
    private float CountdownTop(Camera camera, ScreenInfo screen, double tanHalf)
    {
        var countdown = (pivot as DiscardPivot)?.discardTimeOutput;
        if (countdown == null || !countdown.Node.ActiveInHierarchy) return float.MinValue;
        var at = camera.WorldToScreenPoint(countdown.Transform.Position);
        if (at.Z <= 0f) return float.MinValue;
        float pixelsPerUnit = (float)(screen.Height / (2 * at.Z * tanHalf));
        return at.Y + countdown.characterSize * MathF.Abs(countdown.Transform.LossyScale.Y) * pixelsPerUnit / 2;
    }

    /// <summary>+1 for a peg of the back row, -1 for the front row, 0 for a peg alone in depth (the discard peg, a single row).</summary>
    private int RowOf()
    {
        if (pivot is DiscardPivot || pivot.Node.Parent == null) return 0;
        float sum = 0f;
        int count = 0;
        foreach (var sibling in _rowPegs)
        {
            if (!sibling.ActiveInHierarchy) continue;
            sum += sibling.Transform.Position.Z;
            count++;
        }
        if (count == 0) return 0;
        float z = pivot.Transform.Position.Z, mean = sum / count;
        return z > mean + 0.01f ? 1 : z < mean - 0.01f ? -1 : 0;
    }

    private static bool Inside(float x, float block, int width) => x - block / 2 >= EdgeMargin && x + block / 2 <= width - EdgeMargin;

    private static float Side(bool right, float stackLeft, float stackRight, float chipWidth) =>
        right ? stackRight + LegendGap + chipWidth / 2 : stackLeft - LegendGap - chipWidth / 2;

    /// <summary>True when the peg holds the very rings the last pass placed, of the same values (it keeps them top first).</summary>
    private bool SameRings(RingStack? rings)
    {
        int count = 0;
        if (rings != null)
            for (int k = rings.Count - 1; k >= 0; k--)
            {
                var ring = rings[k];
                if (ring == null || ring.Destroyed) continue;
                if (count >= _placed.Count || _placed[count] != ring || _placedValues[count] != ring.Value) return false;
                count++;
            }
        return count == _placed.Count;
    }

    /// <summary>
    /// How far in front of the peg's axis (world units) a label at height y must stand so that its
    /// sight line, which rises towards the camera by one unit for every slope units it comes
    /// forward, passes in front of every ring above ring k with the given room to spare.
    /// </summary>
    private static float Clear(RingStack rings, int k, float y, float slope, float height, float room)
    {
        float needed = 0f;
        for (int j = k + 1; j < rings.Count; j++)
        {
            var above = rings[j];
            if (above == null || above.Destroyed) continue;
            float climb = above.Transform.LocalPosition.Y - BodyHalfHeight * height - y;
            needed = MathF.Max(needed, RingReach * above.Transform.LocalScale.Z + room - slope * MathF.Max(0f, climb));
        }
        return needed;
    }

    /// <summary>
    /// The label on its own ring's face, <paramref name="forward"/> ring radii in front of the peg;
    /// a capital height of 0 keeps the ring's own size.
    /// </summary>
    private static void Rest(Torus ring, float cap, float forward) => Mount(ring, RestPosition with { Z = -forward }, cap, chip: false, 0);

    private static void PlaceAt(Torus ring, Vector3 local, float cap, int characters) => Mount(ring, local, cap, chip: true, characters);

    private static void Mount(Torus ring, Vector3 local, float cap, bool chip, int characters)
    {
        foreach (var label in ring.vOutputs)
        {
            if (label == null) continue;
            // The label hangs from its mount, which stands in the ring's space and picks its ink.
            var mount = label.Node.Parent ?? label.Node;
            mount.Transform.LocalPosition = local;
            var upright = mount.GetComponent<UprightLabel>();
            if (upright == null) continue;
            upright.backdrop = null;
            upright.showChip = chip;
            upright.minCapHeight = cap;
            upright.chipCharacters = characters;
            upright.Refit();
        }
    }
}
