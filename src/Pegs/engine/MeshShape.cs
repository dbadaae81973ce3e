namespace Pegs.Engine;

/// <summary>
/// The primitive meshes the renderer knows, all in unit size before the node's scale:
/// a torus lying flat in XZ (outer radius 1, tube radius <see cref="MeshRenderer.tubeRatio"/>),
/// a cylinder of radius 0.5 and height 1 centred on the origin, a unit box and sphere,
/// a plane in XZ and a quad in XY, each 1 × 1.
/// </summary>
public enum MeshShape { Torus, Cylinder, Box, Sphere, Plane, Quad }
