using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// Perspective camera looking along its node's forward axis. Screen points are pixels with the
/// origin at the bottom left; their z is the depth along the view axis.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView { get => _fieldOfView; set => Set(ref _fieldOfView, value, Change.Camera); }
    private float _fieldOfView = 60f;
    public float nearClip { get => _nearClip; set => Set(ref _nearClip, value, Change.Camera); }
    private float _nearClip = 0.3f;
    public float farClip { get => _farClip; set => Set(ref _farClip, value, Change.Camera); }
    private float _farClip = 1000f;
    public Vector4 backgroundColor { get => _backgroundColor; set => Set(ref _backgroundColor, value, Change.Camera); }
    private Vector4 _backgroundColor = new(0.55f, 0.75f, 0.95f, 1f);

    private static ScreenInfo Screen => EngineHost.Current.Screen;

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

    // Label placement asks for dozens of projections a frame: the camera's matrices are kept until
    // the camera (or a node above it) moves, the tangent of its field of view until its view changes.
    private ChangeWatch _placement = new(Change.Transform);
    private ChangeWatch _view = new(Change.Camera);
    private Matrix4x4 _viewToWorld;
    private Matrix4x4 _worldToView;
    private double _tanHalf;

    private void Refresh()
    {
        if (_placement.IsCurrent(Scene, Node)) return;
        _viewToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        _worldToView = Matrix4x4.Invert(_viewToWorld, out var inv) ? inv : Matrix4x4.Identity;
        _placement.MarkCurrent(Scene);
    }

    private double TanHalfFov
    {
        get
        {
            if (!_view.IsCurrent(Scene, Node))
            {
                _tanHalf = Math.Tan(fieldOfView * Math.PI / 360.0);
                _view.MarkCurrent(Scene);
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
