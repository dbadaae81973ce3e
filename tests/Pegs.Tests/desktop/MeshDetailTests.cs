using Pegs.Desktop.Rendering;

namespace Pegs.Tests.Desktop;

/// <summary>Mesh detail follows the size on screen: round outlines stay round at any size, small ones stay cheap.</summary>
public sealed class MeshDetailTests
{
    [Theory]
    [InlineData(0.6f, 4, 160)]
    [InlineData(2f, 2, 48)]
    public void Chords_stay_within_the_error_and_detail_never_drops_as_a_shape_grows(float error, int step, int max)
    {
        int previous = 0;
        // From a speck to a ring filling a 4K window.
        for (float radius = 0.5f; radius <= 2200f; radius *= 1.05f)
        {
            int n = MeshCache.Segments(radius, error, step, max);
            Assert.True(n >= previous, $"{n} segments at {radius:F1} px after {previous} at a smaller size");
            Assert.Equal(0, n % step);
            if (n < max)
            {
                double sagitta = radius * (1 - Math.Cos(Math.PI / n));
                Assert.True(sagitta <= error + 1e-4, $"{n} segments round {radius:F1} px fall {sagitta:F3} px inside the curve");
            }
            previous = n;
        }
    }
}
