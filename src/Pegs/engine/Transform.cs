using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// Placement of a node: local position, Euler rotation (degrees, applied Z then X then Y) and scale,
/// composed down the parent chain. The world is left-handed: x right, y up, z forward. Matrices use
/// System.Numerics' row-vector convention, so world = local · parentWorld.
/// </summary>
public sealed class Transform
{
    private readonly Node _node;
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(Node node) => _node = node;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            Moved();
        }
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            if (_localEuler == value) return;
            _localEuler = value;
            _localRotation = EulerMath.ToQuaternion(value);
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (_localRotation == rotation) return;
            _localRotation = rotation;
            _localEuler = EulerMath.ToEuler(_localRotation);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            Moved();
        }
    }

    // Writing the value a transform already holds is no move: components that hold a node in
    // place write it every frame, and what waits for things to move should not wake for that.
    private void Moved() => _node.Scene.Raise(_node, Change.Transform);

    /// <summary>The scene's change serial at this node's last move of its own (or change of parent).</summary>
    internal long MovedAt { get; set; }

    public Node? Parent => _node.Parent;

    /// <summary>Local-to-parent matrix (scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _node.Parent; p != null; p = p.Parent)
                m *= p.Transform.LocalMatrix;
            return m;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _node.Parent == null ? _localPosition : Vector3.Transform(_localPosition, _node.Parent.Transform.LocalToWorld);
        set => LocalPosition = _node.Parent == null ? value : Vector3.Transform(value, _node.Parent.Transform.WorldToLocal);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            for (var p = _node.Parent; p != null; p = p.Parent)
                q = Quaternion.Concatenate(q, p.Transform._localRotation);
            return q;
        }
        set
        {
            var parentRotation = _node.Parent?.Transform.Rotation ?? Quaternion.Identity;
            LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(parentRotation));
        }
    }

    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.ToQuaternion(value);
    }

    /// <summary>World scale along each axis, ignoring shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _node.Parent; p != null; p = p.Parent)
                s *= p.Transform._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
}
