using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Queue;

namespace Pegs.SceneSetup;

/// <summary>The peg and its column segment.</summary>
public static class PegTemplates
{
    // A segment is two units tall in its own space: the peg's segment scale halves it to one slot.
    private static readonly Vector3 SegmentMeshScale = new(0.96f, 2f, 0.96f);
    // A dark slate rather than black, so the light rounds the column instead of leaving a flat stick.
    private static readonly Vector4 SegmentColor = new(0.2f, 0.22f, 0.28f, 1f);
    // The foot every peg stands on: a low disc a shade darker than the column, hidden under the first ring.
    private static readonly Vector4 BaseColor = new(0.14f, 0.15f, 0.2f, 1f);
    private static readonly Vector3 BaseScale = new(1.5f, 0.08f, 1.5f);

    /// <summary>The touch target is wider than any ring so aiming is forgiving.</summary>
    public static readonly Vector2 TargetSize = new(4.6f, 4.6f);
    public static readonly Vector2 MarkerSize = new(2.6f, 2.6f);
    private const float TargetLift = 0.02f;
    private const float MarkerLift = 0.01f;

    public static Template<Component> Segment() => new("PivotSegment", (scene, root) =>
    {
        var mesh = Looks.Child(root, "mesh", Vector3.Zero, SegmentMeshScale);
        Looks.Mesh(mesh, MeshShape.Cylinder, SegmentColor);
        return root.AddComponent<PegSegment>();
    });

    /// <summary>An inactive peg: its column is built only once the row has set its size and id and switches it on.</summary>
    public static Template<Pivot> Peg(BoardParts board, Template<Component> segment) => new("Pivot", (scene, root) =>
    {
        root.SetActive(false);
        var pivot = root.AddComponent<Pivot>();
        Wire(pivot, root, board, segment);
        WireEffects(pivot, board);
        return pivot;
    });

    /// <summary>Fills a peg's scene references and gives it its ground target and marker.</summary>
    public static void Wire(Pivot pivot, Node root, BoardParts board, Template<Component> segment)
    {
        pivot.board = board.pivotsMgr.board;
        pivot.torusLine = board.torusLine;
        pivot.levelMgr = board.levelMgr;
        pivot.shapePivot = segment;
        var foot = Looks.Child(root, "base", new Vector3(0f, BaseScale.Y / 2f, 0f), BaseScale);
        Looks.Mesh(foot, MeshShape.Cylinder, BaseColor);
        var cap = Looks.Child(root, "cap", Vector3.Zero, PegCap.Size);
        Looks.Mesh(cap, MeshShape.Sphere, SegmentColor);
        cap.AddComponent<PegCap>().pivot = pivot;
        pivot.landImage = Looks.GroundImage(root, "landImage", new Vector3(0f, MarkerLift, 0f), MarkerSize, Looks.MarkerColorOnFloor(root.Scene), UIShape.Circle);
        pivot.landPlace = Looks.GroundImage(root, "landPlace", new Vector3(0f, TargetLift, 0f), TargetSize, Looks.Invisible, UIShape.Circle, raycastTarget: true);
        var landPlace = pivot.landPlace.Node.AddComponent<LandPlace>();
        landPlace.touchListener = board.touchListener;
        landPlace.pivot = pivot;
        landPlace.torusLine = board.torusLine;
        var outline = pivot.landPlace.Node.AddComponent<StackOutline>();
        outline.pivot = pivot;
        outline.target = pivot.landPlace.Node.AddComponent<UprightTarget>();
        // The target goes quiet while the peg merges.
        pivot.listener = pivot.landPlace.Node;
        root.AddComponent<StackLabels>().pivot = pivot;
        var shadow = root.AddComponent<StackShadow>();
        shadow.pivot = pivot;
        shadow.shadow = root.AddComponent<ContactShadow>();
        shadow.footRadius = BaseScale.X / 2f;
        root.AddComponent<CoveredRims>().pivot = pivot;
    }

    /// <summary>The effect templates may be added to the board after the peg's node was made.</summary>
    public static void WireEffects(Pivot pivot, BoardParts board)
    {
        pivot.finishAnimationMgr = board.finishAnimationMgr!;
        pivot.splashAnimationBase = board.splashAnimationBase!;
        pivot.mergeAnimBase = board.mergeAnimBase!;
        pivot.anim2048Base = board.anim2048Base!;
        pivot.animBombBase = board.animBombBase!;
    }
}
