using System.Numerics;

namespace Pegs.Tests.SceneSetup;

using Pegs.Core;
using Pegs.Engine;

/// <summary>
/// A peg's column is drawn without the ends of its segments that meet inside it. Each end left out
/// must lie within another cylinder of the same peg, drawn, upright on the same axis, at least as
/// wide and reaching that height (the next segment, or the foot the column stands in): otherwise
/// the picture would look into the column through the missing end.
/// </summary>
[Collection("Platform")]
public sealed class ColumnEndsTests : IDisposable
{
    private const float Near = 1e-4f;

    public void Dispose() => Platform.Uninstall();

    [Fact]
    public void Every_end_a_peg_leaves_out_lies_inside_another_of_its_cylinders()
    {
        var game = Support.TestGame.Start();
        int leftOut = 0;
        foreach (var peg in game.Pegs.Append<Pivot>(game.Discard))
        {
            var solids = peg.Node.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r.shape == MeshShape.Cylinder && r.visible && r.IsActiveAndEnabled && !r.material.transparent)
                .Select(Solid).ToList();
            foreach (var solid in solids)
                foreach (var end in new[] { CylinderEnds.Bottom, CylinderEnds.Top })
                {
                    if ((solid.renderer.endsHidden & end) == 0) continue;
                    leftOut++;
                    float y = end == CylinderEnds.Top ? solid.top : solid.bottom;
                    Assert.True(solids.Any(other => other.renderer != solid.renderer && Covers(other, solid.axis, solid.radius, y)),
                        $"{peg.Node.Name}: the {end} end of {solid.renderer.Node.Parent?.Name}/{solid.renderer.Node.Name} at {y:F3} (radius {solid.radius:F3}) lies in no other cylinder of the peg");
                }
        }
        Assert.True(leftOut > 0, "No peg leaves out an end.");
    }

    private static bool Covers((MeshRenderer renderer, Vector2 axis, float radius, float bottom, float top) other, Vector2 axis, float radius, float y) =>
        Vector2.Distance(other.axis, axis) <= Near && other.radius >= radius - Near && other.bottom <= y + Near && other.top >= y - Near;

    /// <summary>A unit cylinder as its node places it in the world: it must stand upright and round.</summary>
    private static (MeshRenderer renderer, Vector2 axis, float radius, float bottom, float top) Solid(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var up = Vector3.TransformNormal(Vector3.UnitY, m);
        var across = Vector3.TransformNormal(Vector3.UnitX, m);
        var deep = Vector3.TransformNormal(Vector3.UnitZ, m);
        Assert.True(MathF.Abs(up.X) <= Near && MathF.Abs(up.Z) <= Near && MathF.Abs(across.Length() - deep.Length()) <= Near,
            $"{r.Node.Name} does not stand upright and round");
        var centre = r.Transform.Position;
        float half = MathF.Abs(up.Y) / 2f;
        return (r, new Vector2(centre.X, centre.Z), across.Length() / 2f, centre.Y - half, centre.Y + half);
    }
}
