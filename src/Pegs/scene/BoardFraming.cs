using System.Numerics;
using Pegs.Core;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Keeps the whole board in view in any window. Where the board fits, the camera keeps its 60°;
/// in a window too narrow (or too flat) for it, the view widens just enough that every peg, the
/// discard peg and the queue stay inside the window with a little air round them.
/// </summary>
public sealed class BoardFraming : Component
{
    public const float DesignFieldOfView = 60f;
    private const float MaxFieldOfView = 150f;
    /// <summary>Round every peg and queue slot: the widest ring's radius, a little over its ground marker's.</summary>
    public const float Reach = 1.6f;
    /// <summary>The share of the half-window the board may fill, so it never touches an edge.</summary>
    private const float Fill = 0.94f;
    /// <summary>Above a full stack: the peg's rounded top.</summary>
    private const float CapAllowance = 0.5f;

    public Camera camera = null!;
    public GameSystem gameSystem = null!;

    private readonly List<Vector3> _points = new();

    // The framing holds while the pegs, the queue and the camera stand where they stood, the
    // window keeps its size and nobody else set the camera's view (moves and the view are kept on
    // the nodes, so rings moving on the pegs do not count). What the watch cannot see is the board
    // itself: which game, how many pegs and how tall a full stack is.
    private ChangeWatch _framed = new(Change.Transform | Change.Camera | Change.Screen);
    private (GameMgr? game, int pegs, float top) _framedBoard;

    // After the game has placed (or shaken) the camera this frame, before anything is drawn.
    public override void LateUpdate()
    {
        var game = gameSystem.gameMgr;
        if (game == null) return;
        var board = (game, game.pivotsMgr.Pivots.Count, StackTop());
        // Nothing raised at all since: no need to read the nodes' moves.
        if (board == _framedBoard && (_framed.NothingRaisedSince(Scene) || _framed.IsCurrentOnNodes(Scene, LastMoved(game)))) return;
        BoardPoints(game, _points);
        camera.fieldOfView = FieldOfViewFor(camera, _points);
        // Marked after the write: the view set here is the framing's own answer.
        _framed.MarkCurrent(Scene);
        _framedBoard = board;
    }

    private long LastMoved(GameMgr game)
    {
        var pegs = game.pivotsMgr.Pivots;
        long latest = Math.Max(_framed.LastRaisedOn(camera.Node), _framed.LastRaisedOn(game.torusLine.Node));
        for (int i = 0; i < pegs.Count; i++) latest = Math.Max(latest, _framed.LastRaisedOn(pegs[i].Node));
        if (game.discardPivot != null) latest = Math.Max(latest, _framed.LastRaisedOn(game.discardPivot.Node));
        return latest;
    }

    private static float StackTop() => (Pivot.GetTorusesLimitCnt() + 0.5f) * Torus.GetTorusHeight() + CapAllowance;

    /// <summary>Points round every peg (its foot and the top of a full stack), the discard peg and both queue slots.</summary>
    public static void BoardPoints(GameMgr game, List<Vector3> into)
    {
        into.Clear();
        float top = StackTop();
        // By index: a foreach over a read-only list boxes its enumerator, and this runs every frame.
        var pegs = game.pivotsMgr.Pivots;
        for (int i = 0; i < pegs.Count; i++) AddAround(into, pegs[i].Transform.Position, top);
        if (game.discardPivot != null) AddAround(into, game.discardPivot.Transform.Position, top);
        var queue = game.torusLine.Transform;
        AddAround(into, queue.TransformPoint(TorusLine.ActiveSlot), 0f);
        AddAround(into, queue.TransformPoint(TorusLine.NextSlot), 0f);
    }

    private static void AddAround(List<Vector3> into, Vector3 foot, float height)
    {
        into.Add(foot + new Vector3(Reach, 0f, 0f));
        into.Add(foot - new Vector3(Reach, 0f, 0f));
        into.Add(foot + new Vector3(0f, 0f, Reach));
        into.Add(foot - new Vector3(0f, 0f, Reach));
        if (height > 0f) into.Add(foot + new Vector3(0f, height, 0f));
    }

    /// <summary>The design angle, or the narrowest wider one that shows every point.</summary>
    public static float FieldOfViewFor(Camera camera, IReadOnlyList<Vector3> points)
    {
        var view = camera.WorldToView;
        float aspect = camera.Aspect;
        double needed = Math.Tan(DesignFieldOfView * Math.PI / 360.0);
        for (int i = 0; i < points.Count; i++)
        {
            var v = Vector3.Transform(points[i], view);
            if (v.Z <= camera.nearClip) continue;
            needed = Math.Max(needed, Math.Abs(v.Y) / v.Z / Fill);
            needed = Math.Max(needed, Math.Abs(v.X) / v.Z / aspect / Fill);
        }
        float degrees = (float)(2.0 * Math.Atan(needed) * 180.0 / Math.PI);
        return MathF.Min(degrees, MaxFieldOfView);
    }
}
