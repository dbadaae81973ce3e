using System.Numerics;
using Pegs.Core;
using Pegs.Desktop.Rendering;
using Pegs.Engine;
using Pegs.SceneSetup;
using Pegs.Services;
using Pegs.Tests.Support;

namespace Pegs.Tests.Desktop;

/// <summary>
/// A ring's band is drawn without the inner side of its tube, which the body around it hides: at
/// every size the meshes take on screen, what is left out must lie inside the body as drawn
/// (its tube a polygon, its round a polygon too), or the picture would show a hole.
/// </summary>
[Collection("Platform")]
public sealed class BuriedBandTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    [Fact]
    public void What_the_band_leaves_out_lies_inside_the_body_at_every_size()
    {
        var host = new TestHost();
        Torus ring = null!;
        host.Load("ring", scene => ring = scene.Instantiate(RingTemplates.Plain()));
        var body = ring.outerTorus.GetComponent<MeshRenderer>()!;
        var band = ring.middleTorus.GetComponent<MeshRenderer>()!;
        Assert.True(band.tubeInsideHidden);
        var bodyScale = ring.outerTorus.Transform.LocalScale;
        var bandScale = ring.middleTorus.Transform.LocalScale;

        // Rings from the narrowest to the widest, from 8 px round (smaller, the body's own chords
        // stray more than half a pixel) to one filling a 4K window.
        foreach (float width in new[] { 1f, 1.6f, 2.6f, 3.4f })
            for (float pixelsPerUnit = 8f / width; pixelsPerUnit <= 800f; pixelsPerUnit *= 1.07f)
            {
                var (bodyTube, bodyAround, bodyAcross) = MeshCache.Detail(MeshShape.Torus, body.tubeRatio, bodyScale.X * width * pixelsPerUnit, bodyScale.Y / (bodyScale.X * width));
                var (bandTube, bandAround, bandAcross) = MeshCache.Detail(MeshShape.Torus, band.tubeRatio, bandScale.X * width * pixelsPerUnit, bandScale.Y / (bandScale.X * width));
                var section = Section(bodyTube / MeshCache.TubeRatioStep, bodyAcross, bodyScale);
                // Between its corners round the ring each polygon falls inside its true round, the
                // body's by up to cos(π/n). With as many corners the two line up and fall in
                // together; otherwise take the worst of both.
                float bodyChord = bodyAround == bandAround ? 1f : MathF.Cos(MathF.PI / bodyAround);
                float bandRing = 1f - bandTube / MeshCache.TubeRatioStep, bandTubeRadius = bandTube / MeshCache.TubeRatioStep;
                for (int j = 0; j < bandAcross; j++)
                {
                    if (!MeshCache.OnInnerSide(j, bandAcross)) continue;
                    float v = MathF.Tau * j / bandAcross;
                    float rho = (bandRing + bandTubeRadius * MathF.Cos(v)) * bandScale.X;
                    float y = bandTubeRadius * MathF.Sin(v) * bandScale.Y;
                    float outer = OuterEdgeAt(section, y);
                    Assert.True(rho <= outer * bodyChord,
                        $"ring {width} wide at {pixelsPerUnit:F0} px a unit: band corner {j} of {bandAcross} at ({rho:F4}, {y:F4}) lies outside the body's {bodyAcross}-sided tube ({outer * bodyChord:F4} there)");
                }
            }
    }

    /// <summary>The body's tube as drawn: a polygon in (distance from the ring's axis, height).</summary>
    private static List<Vector2> Section(float tubeRatio, int across, Vector3 scale)
    {
        var corners = new List<Vector2>();
        for (int j = 0; j < across; j++)
        {
            float v = MathF.Tau * j / across;
            corners.Add(new Vector2((1f - tubeRatio + tubeRatio * MathF.Cos(v)) * scale.X, tubeRatio * MathF.Sin(v) * scale.Y));
        }
        return corners;
    }

    /// <summary>How far from the axis the polygon's outer side reaches at height <paramref name="y"/>.</summary>
    private static float OuterEdgeAt(List<Vector2> corners, float y)
    {
        float reach = float.NegativeInfinity;
        for (int k = 0; k < corners.Count; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % corners.Count];
            if ((a.Y - y) * (b.Y - y) > 0f || a.Y == b.Y) continue;
            reach = MathF.Max(reach, a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y));
        }
        return reach;
    }
}
