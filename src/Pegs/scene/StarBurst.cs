using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>Golden sparks thrown out where a wildcard turned into a plain ring; the node goes when they fade.</summary>
public sealed class StarBurst : Component
{
    public ParticleBurst burst = null!;

    public override void Start()
    {
        burst.Play();
        Scene.Destroy(Node, burst.lifetime);
    }
}
