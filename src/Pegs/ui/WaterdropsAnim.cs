using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>
/// Drops thrown out of a merge that fall onto the floor and rest there until they are removed.
/// </summary>
public sealed class WaterdropsAnim : Component
{
    public const float Lifetime = 1.5f;
    public const float Gravity = 9.81f;

    /// <summary>The drops (set by its template); their material takes the merge colour.</summary>
    public Node parts = null!;

    private float _tl;
    private float _y;
    private float _v;

    public void Init(Vector4 color)
    {
        foreach (var r in parts.GetComponentsInChildren<MeshRenderer>(true)) r.material.color = color;
        _tl = 0f;
        _y = Transform.Position.Y;
        _v = 0f;
    }

    public override void Update()
    {
        _tl += DeltaTime;
        if (_tl > Lifetime)
        {
            Scene.Destroy(Node);
            return;
        }
        _v += Gravity * DeltaTime;
        _y = MathF.Max(_y - _v * DeltaTime, 0f);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, _y, p.Z);
    }
}
