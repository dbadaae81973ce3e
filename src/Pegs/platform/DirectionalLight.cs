using System.Numerics;

namespace Pegs.Engine;

/// <summary>Sunlight along its node's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Vector4 color = Vector4.One;
    public float intensity = 1f;
    public float ambient = 0.35f;

    public Vector3 Direction => Transform.Forward;
}
