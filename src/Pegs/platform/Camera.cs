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

    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    /// <summary>World to view space: x right, y up, z the depth in front of the camera.</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    private double TanHalfFov => Math.Tan(fieldOfView * Math.PI / 360.0);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToView);
        double depth = v.Z;
        double t = TanHalfFov;
        double aspect = Aspect;
        double ndcX = v.X / (depth * t * aspect);
        double ndcY = v.Y / (depth * t);
        return new Vector3((float)((ndcX + 1) * 0.5 * Screen.Width), (float)((ndcY + 1) * 0.5 * Screen.Height), (float)depth);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        double t = TanHalfFov;
        double depth = screen.Z;
        double ndcX = screen.X / Screen.Width * 2 - 1;
        double ndcY = screen.Y / Screen.Height * 2 - 1;
        var view = new Vector3((float)(ndcX * depth * t * Aspect), (float)(ndcY * depth * t), (float)depth);
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Vector3.Transform(view, world);
    }

    /// <summary>The ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClip));
        var far = ScreenToWorldPoint(new Vector3(screen, farClip));
        return new Ray(near, Vector3.Normalize(far - near));
    }
}
