namespace Pegs.Engine;

/// <summary>Draws one primitive mesh at its node's world placement with a material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    public Material material = new();

    /// <summary>For a torus: tube radius as a fraction of the outer radius.</summary>
    public float tubeRatio = 0.3f;

    /// <summary>Drawn only while set (and the node is active).</summary>
    public bool visible = true;
}
