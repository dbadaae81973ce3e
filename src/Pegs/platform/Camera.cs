using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// Perspective camera looking along its node's forward axis. Screen points are pixels with the
/// origin at the bottom left; their z is the depth along the view axis.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    public Vector4 backgroundColor = new(0.55f, 0.75f, 0.95f, 1f);

    private static ScreenInfo Screen => Platform.Current.Screen;

    public float Aspect => AspectOf(Screen);

    private static float AspectOf(ScreenInfo screen) => screen.Height == 0 ? 1f : (float)screen.Width / screen.Height;

    /// <summary>World to view space: x right, y up, z the depth in front of the camera.</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            Refresh();
            return _worldToView;
        }
    }

    // Label placement asks for dozens of projections a frame: the camera's matrices and the
    // tangent of its field of view are kept until the camera moves or its field of view changes.
    private long _placedAt = -1;
    private Matrix4x4 _viewToWorld;
    private Matrix4x4 _worldToView;
    private float _tanFor = float.NaN;
    private double _tanHalf;

    private void Refresh()
    {
        long stamp = Transform.PlacementStamp;
        if (stamp == _placedAt && !Scene.CachesOff) return;
        _viewToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        _worldToView = Matrix4x4.Invert(_viewToWorld, out var inv) ? inv : Matrix4x4.Identity;
        _placedAt = stamp;
    }

    private double TanHalfFov
    {
        get
        {
            if (fieldOfView != _tanFor || Scene.CachesOff)
            {
                _tanHalf = Math.Tan(fieldOfView * Math.PI / 360.0);
                _tanFor = fieldOfView;
            }
            return _tanHalf;
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToView);
        var screen = Screen;
        double depth = v.Z;
        double t = TanHalfFov;
        double aspect = AspectOf(screen);
        double ndcX = v.X / (depth * t * aspect);
        double ndcY = v.Y / (depth * t);
        return new Vector3((float)((ndcX + 1) * 0.5 * screen.Width), (float)((ndcY + 1) * 0.5 * screen.Height), (float)depth);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = Screen;
        double t = TanHalfFov;
        double depth = screen.Z;
        double ndcX = screen.X / size.Width * 2 - 1;
        double ndcY = screen.Y / size.Height * 2 - 1;
        var view = new Vector3((float)(ndcX * depth * t * AspectOf(size)), (float)(ndcY * depth * t), (float)depth);
        Refresh();
        return Vector3.Transform(view, _viewToWorld);
    }

    /// <summary>The ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, farClip));
        return new Ray(near, Vector3.Normalize(far - near));
    }
}
