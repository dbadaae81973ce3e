using System.Numerics;
using Pegs.Platform;

namespace Pegs.SceneSetup;

/// <summary>A handful of golden sparks that fly out from where a wildcard turned into a plain ring, then fade.</summary>
public sealed class StarBurst : Component
{
    private const float Lifetime = 0.6f;
    private const float Speed = 6f;
    private const float Rise = 3f;

    private float _age;

    public override void Update()
    {
        _age += DeltaTime;
        float k = _age / Lifetime;
        var sparks = Node.Children;
        for (int i = 0; i < sparks.Count; i++)
        {
            double angle = 2 * Math.PI * i / sparks.Count;
            sparks[i].Transform.LocalPosition = new Vector3((float)Math.Cos(angle) * Speed * _age, Rise * _age, (float)Math.Sin(angle) * Speed * _age);
            var renderer = sparks[i].GetComponent<MeshRenderer>();
            if (renderer != null) renderer.material.color = renderer.material.color with { W = MathF.Max(0f, 1f - k) };
        }
        if (_age >= Lifetime) Scene.Destroy(Node);
    }
}
