using System.Numerics;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// The one place where our left-handed world (z forward) becomes raylib's right-handed one:
/// every point, direction and matrix goes through S = diag(1, 1, -1). A proper rotation stays
/// proper under S·M·S, so triangle winding and back-face culling survive the change.
/// </summary>
internal static class RaylibSpace
{
    private static readonly Matrix4x4 S = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>
    /// A node's local-to-world matrix (System.Numerics, row vectors) as a raylib model matrix for
    /// geometry made in raylib's local space. raylib reads matrices column-major, hence the transpose.
    /// </summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(S * localToWorld * S);

    /// <summary>
    /// For geometry we emit ourselves in the node's own (left-handed) local coordinates, such as
    /// glyphs and flat shapes: only the world side needs the mirror.
    /// </summary>
    public static Matrix4x4 ModelFromEngineLocal(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * S);
}
