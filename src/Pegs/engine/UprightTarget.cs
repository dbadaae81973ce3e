using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// A pointer target standing up from the ground: upright columns (each a radius and a height)
/// on this node's position, hit wherever the screen shows them. Tall things seen at an angle
/// cover ground that belongs to what stands behind them; the event system tries these outlines
/// after the screen-space UI and before the world images, and the outline nearest the camera wins.
/// </summary>
public sealed class UprightTarget : Component
{
    private const int RimPoints = 12;

    /// <summary>The columns, each standing on the node: (radius, height) in world units.</summary>
    public readonly List<(float Radius, float Height)> columns = new();

    private readonly Vector2[] _points = new Vector2[2 * RimPoints];

    // The pointer is tested against these outlines every frame a mouse is over the window, and
    // drawing them costs two dozen projections and a sort a column: each outline is kept until
    // this node or the camera moves, the camera's view or the window changes, or the columns do.
    private ChangeWatch _outlined = new(Change.Transform | Change.Camera | Change.Screen);
    private Camera? _outlinedBy;
    private readonly List<(float Radius, float Height)> _outlinedColumns = new();
    private readonly List<Outline> _outlines = new();
    private float _centreDepth;

    // One column's outline on the screen: its hull, anticlockwise and closed, or none when the
    // column is empty or reaches behind the camera.
    private sealed class Outline
    {
        public readonly Vector2[] Hull = new Vector2[2 * RimPoints + 1];
        public int Count;
        public bool Usable;
    }

    /// <summary>The depth from the camera at which the pointer at <paramref name="pixel"/> meets a column, or null.</summary>
    public float? Hit(Camera camera, Vector2 pixel)
    {
        if (!OutlinesHold(camera)) DrawOutlines(camera);
        if (_centreDepth <= camera.nearClip) return null;
        for (int c = 0; c < _outlines.Count && c < _outlinedColumns.Count; c++)
        {
            var outline = _outlines[c];
            if (outline.Usable && Inside(outline, pixel)) return _centreDepth;
        }
        return null;
    }

    private bool OutlinesHold(Camera camera)
    {
        if (camera != _outlinedBy || columns.Count != _outlinedColumns.Count) return false;
        for (int i = 0; i < columns.Count; i++)
            if (columns[i] != _outlinedColumns[i]) return false;
        return _outlined.IsCurrentOnNodes(Scene, Math.Max(_outlined.LastRaisedOn(Node), _outlined.LastRaisedOn(camera.Node)));
    }

    private void DrawOutlines(Camera camera)
    {
        _outlined.MarkCurrent(Scene);
        _outlinedBy = camera;
        _outlinedColumns.Clear();
        _outlinedColumns.AddRange(columns);
        var foot = Transform.Position;
        _centreDepth = camera.WorldToScreenPoint(foot).Z;
        while (_outlines.Count < columns.Count) _outlines.Add(new Outline());
        for (int c = 0; c < columns.Count; c++)
        {
            var (radius, height) = columns[c];
            var outline = _outlines[c];
            outline.Usable = false;
            if (_centreDepth <= camera.nearClip || radius <= 0f || height <= 0f) continue;
            int n = 0;
            bool behind = false;
            for (int i = 0; i < RimPoints; i++)
            {
                float a = i * MathF.Tau / RimPoints;
                var rim = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
                var low = camera.WorldToScreenPoint(foot + rim);
                var high = camera.WorldToScreenPoint(foot + rim + new Vector3(0f, height, 0f));
                behind |= low.Z <= camera.nearClip || high.Z <= camera.nearClip;
                _points[n++] = new Vector2(low.X, low.Y);
                _points[n++] = new Vector2(high.X, high.Y);
            }
            if (behind) continue;
            outline.Count = Hull(_points, outline.Hull);
            outline.Usable = true;
        }
    }

    /// <summary>The convex hull of <paramref name="points"/> into <paramref name="hull"/> (Andrew's monotone chain); returns its length.</summary>
    private static int Hull(Vector2[] points, Vector2[] hull)
    {
        Array.Sort(points, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        return k;
    }

    /// <summary>Whether <paramref name="p"/> lies in the outline: the hull runs anticlockwise and ends where it began.</summary>
    private static bool Inside(Outline outline, Vector2 p)
    {
        var hull = outline.Hull;
        int k = outline.Count;
        for (int i = 0; i < k - 1; i++)
            if (Cross(hull[i], hull[i + 1], p) < 0f) return false;
        return k >= 4;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
