/*
 * Holds a light's colour and strengths as component data, handing each write to Set with
 * Change.Look.
 */
using System.Numerics;

namespace Pegs.Engine;

/// <summary>Sunlight along its node's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Vector4 color { get => _color; set => Set(ref _color, value, Change.Look); }
    private Vector4 _color = Vector4.One;
    public float intensity { get => _intensity; set => Set(ref _intensity, value, Change.Look); }
    private float _intensity = 1f;
    public float ambient { get => _ambient; set => Set(ref _ambient, value, Change.Look); }
    private float _ambient = 0.35f;

    /// <summary>
    /// Read from the transform at each call, so turning the node turns the light.
    /// </summary>
    public Vector3 Direction => Transform.Forward;
}
