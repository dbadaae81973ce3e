namespace Pegs.Engine;

/// <summary>Draws one primitive mesh at its node's world placement with a material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape { get => _shape; set => Set(ref _shape, value, Change.Look); }
    private MeshShape _shape = MeshShape.Box;
    public Material material { get => _material; set => Set(ref _material, value, Change.Look); }
    private Material _material = new();

    /// <summary>For a torus: tube radius as a fraction of the outer radius.</summary>
    public float tubeRatio { get => _tubeRatio; set => Set(ref _tubeRatio, value, Change.Look); }
    private float _tubeRatio = 0.3f;

    /// <summary>
    /// For a torus: the inner side of its tube (the part facing the hole) lies inside another opaque
    /// mesh, where it can never be seen, and is left out while the torus is drawn opaque (a
    /// see-through one shows it).
    /// </summary>
    public bool tubeInsideHidden { get => _tubeInsideHidden; set => Set(ref _tubeInsideHidden, value, Change.Look); }
    private bool _tubeInsideHidden;

    /// <summary>
    /// For a cylinder: the ends that lie inside other opaque meshes closed round them (a column of
    /// cylinders stacked end to end, one standing in a disc), where they can never be seen, and
    /// are left out while the cylinder is drawn opaque (a see-through one shows them).
    /// </summary>
    public CylinderEnds endsHidden { get => _endsHidden; set => Set(ref _endsHidden, value, Change.Look); }
    private CylinderEnds _endsHidden;

    /// <summary>Drawn only while set (and the node is active).</summary>
    public bool visible { get => _visible; set => Set(ref _visible, value, Change.Look); }
    private bool _visible = true;
}
