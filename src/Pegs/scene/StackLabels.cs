using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.Engine;

namespace Pegs.SceneSetup;

/// <summary>
/// Keeps the value label of every ring on a peg in sight. A ring's label sits just off the front of
/// its body; when a wider ring higher up the stack would stand between that label and the camera,
/// the label is drawn forward, at its own height, until the camera's line of sight to it passes in
/// front of every ring above. Going down the stack, each label also keeps at least its own height
/// of screen below the label over it, so labels drawn forward under one wide ring spread into a
/// readable column instead of landing on one line. A label drawn forward past the front of every
/// ring below it is seen against the floor, and takes the floor's ink. A ring that
/// leaves the peg gets its label back in its usual place and colour.
/// </summary>
public sealed class StackLabels : Component
{
    /// <summary>
    /// Where a label rests on its own ring, in the ring's space (one unit tall, two across): a little
    /// over the crest of the body and back from its front, so the band round the equator (white on
    /// the wildcard) stays clear of the letters' feet.
    /// </summary>
    public static readonly Vector3 RestPosition = new(0f, 0.52f, -0.76f);

    /// <summary>What a label drawn forward over the dark floor is seen against.</summary>
    private static readonly Vector4 DarkFloor = new(0f, 0f, 0f, 1f);

    /// <summary>The label's turn towards the camera's usual tilt, about the ring's X axis.</summary>
    public const float LabelTiltDegrees = 60f;

    // How far out a ring reaches at the front, in its own space: the band round its equator.
    private const float RingReach = 1.1f;
    // The lowest point of a ring's body below its centre, in ring heights.
    private const float BodyHalfHeight = 0.46f;
    // Room kept between the top of a drawn-forward label's letters and the ring it clears, in world units.
    private const float Clearance = 0.12f;
    // Screen room kept between neighbouring labels, in world units at the label.
    private const float LabelGap = 0.12f;
    // Below this the camera is (nearly) level with the label and nothing can be cleared by moving forward.
    private const float MinRise = 0.01f;

    public Pivot pivot = null!;

    private readonly List<Torus> _placed = new();
    private readonly List<Torus> _seen = new();
    private GameSystem? _gameSystem;
    private bool _brightFloor;
    private (int transforms, int hierarchy, Camera? camera, float height, bool brightFloor) _placedFor = (-1, -1, null, 0f, false);

    public override void LateUpdate()
    {
        var camera = Scene.MainCamera;
        var rings = pivot.toruses;
        _gameSystem ??= GameSystem.Find(Scene);
        bool brightFloor = FloorInk.IsFloorBright(_gameSystem) ?? false;
        float height = Torus.GetTorusHeight();
        // The placement follows from where the rings and the camera stand alone: while nothing
        // has moved, the labels are where the last pass put them, and an idle board costs nothing
        // however many rings it holds.
        var inputs = (Scene.TransformVersion, Scene.HierarchyVersion, camera, height, brightFloor);
        if (inputs == _placedFor && SameRings(rings)) return;
        _brightFloor = brightFloor;
        _seen.Clear();
        if (camera != null && rings != null)
        {
            var eye = camera.Transform.Position;
            float labelAbove = float.NaN, glyphAbove = 0f;
            for (int k = rings.Count - 1; k >= 0; k--)
            {
                var ring = rings[k];
                if (ring == null || ring.Destroyed) continue;
                var rest = ring.Transform.TransformPoint(RestPosition);
                float rise = eye.Y - rest.Y;
                float run = rest.Z - eye.Z; // the camera looks along +Z
                float width = ring.Transform.LocalScale.Z;
                float restDistance = -RestPosition.Z * width;
                float glyph = UprightLabel.CapHeight(width);
                float distance = restDistance;
                bool overFloor = false;
                if (rise >= MinRise && run > 0f)
                {
                    float slope = run / rise;
                    float elevation = MathF.Atan2(rise, run);
                    // The letters stand square to the sight line, so their upper half needs that
                    // much more room across it, which is more along the ground.
                    float room = (glyph / 2 + Clearance) / MathF.Sin(elevation);
                    distance = MathF.Max(distance, Clear(rings, k, rest.Y, slope, height, room));
                    if (!float.IsNaN(labelAbove))
                    {
                        // Moving a label forward by d lowers it on screen by d·sin(elevation); one
                        // slot lower lowers it by H·cos(elevation).
                        float wanted = (glyph + glyphAbove) / 2 + LabelGap;
                        float dropped = height * MathF.Cos(elevation);
                        distance = MathF.Max(distance, labelAbove + (wanted - dropped) / MathF.Sin(elevation));
                    }
                    if (distance > restDistance)
                    {
                        // A label hanging over the front edge of the rings below reads against
                        // neither ring nor floor: take it clear of them, onto the floor.
                        float floorFrom = FloorFrom(rings, k, rest.Y, slope, height);
                        if (distance + room > floorFrom)
                        {
                            distance = MathF.Max(distance, floorFrom + room);
                            overFloor = true;
                        }
                    }
                }
                Place(ring, distance > restDistance ? distance : 0f, overFloor);
                labelAbove = distance;
                glyphAbove = glyph;
                _seen.Add(ring);
            }
        }
        foreach (var ring in _placed)
            if (!_seen.Contains(ring) && !ring.Destroyed) Place(ring, 0f, false);
        _placed.Clear();
        _placed.AddRange(_seen);
        // Read after placing: the labels just moved count as moves too, and they settle by the next pass.
        _placedFor = (Scene.TransformVersion, Scene.HierarchyVersion, camera, height, brightFloor);
    }

    /// <summary>True when the peg holds the very rings the last pass placed (it keeps them top first).</summary>
    private bool SameRings(List<Torus>? rings)
    {
        int count = 0;
        if (rings != null)
            for (int k = rings.Count - 1; k >= 0; k--)
            {
                var ring = rings[k];
                if (ring == null || ring.Destroyed) continue;
                if (count >= _placed.Count || _placed[count] != ring) return false;
                count++;
            }
        return count == _placed.Count;
    }

    /// <summary>
    /// How far in front of the peg's axis (world units) a label at height y must stand so that its
    /// sight line, which rises towards the camera by one unit for every slope units it comes
    /// forward, passes in front of every ring above ring k with the given room to spare.
    /// </summary>
    private static float Clear(List<Torus> rings, int k, float y, float slope, float height, float room)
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
    /// How far forward a label at height y must stand for the line of sight through it, followed on
    /// past it and down, to miss ring k and every ring below: from there the floor is behind it.
    /// </summary>
    private static float FloorFrom(List<Torus> rings, int k, float y, float slope, float height)
    {
        float from = 0f;
        for (int i = 0; i <= k; i++)
        {
            var below = rings[i];
            if (below == null || below.Destroyed) continue;
            float descent = MathF.Max(0f, y - below.Transform.LocalPosition.Y - BodyHalfHeight * height);
            from = MathF.Max(from, RingReach * below.Transform.LocalScale.Z + slope * descent);
        }
        return from;
    }

    private void Place(Torus ring, float forward, bool overFloor)
    {
        float depth = ring.Transform.LocalScale.Z;
        bool drawnForward = forward > 0f && depth > 0f;
        var position = drawnForward ? RestPosition with { Z = -forward / depth } : RestPosition;
        // Over the floor the label reads against the floor; hanging over other rings it carries a
        // chip in its own ring's colour, so it is seen against its own ring wherever it hangs.
        Vector4? backdrop = overFloor ? (_brightFloor ? Looks.White : DarkFloor) : null;
        bool chip = drawnForward && !overFloor;
        foreach (var label in ring.vOutputs)
        {
            if (label == null) continue;
            // The label hangs from its mount, which stands in the ring's space and picks its ink.
            var mount = label.Node.Parent ?? label.Node;
            mount.Transform.LocalPosition = position;
            var upright = mount.GetComponent<UprightLabel>();
            if (upright == null) continue;
            upright.backdrop = backdrop;
            upright.showChip = chip;
        }
    }
}
