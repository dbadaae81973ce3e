/*
 * Plays a burst of particles with no window and checks count, distance, fade and end against
 * values worked out from speed and lifetime. The host steps a sixtieth of a second at a time, so
 * 15 steps are 0.25 s, half of the 0.5 s lifetime.
 */
using System.Numerics;
using Pegs.Tests.Support;

namespace Pegs.Tests.Engine;

[Collection("Platform")]
public sealed class ParticleBurstTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    [Fact]
    public void Sparks_fly_out_fade_and_are_gone_after_their_lifetime_without_a_window()
    {
        var host = new TestHost();
        ParticleBurst burst = null!;
        host.Load("sparks", scene =>
        {
            var node = scene.CreateNode("Sparks");
            node.Transform.LocalPosition = new Vector3(1, 2, 3);
            burst = node.AddComponent<ParticleBurst>();
            burst.count = 10;
            burst.lifetime = 0.5f;
            burst.speed = 2f;
        });
        host.Step();
        burst.Play();
        Assert.Equal(10, burst.Particles.Count);

        host.Step(15);
        Assert.Equal(10, burst.Particles.Count);
        // Straight flight at constant speed: 2 units a second for 0.25 s puts each particle 0.5
        // from the node's position.
        Assert.All(burst.Particles, p => Assert.Equal(2f * 0.25f, Vector3.Distance(p.position, new Vector3(1, 2, 3)), 1e-3f));
        // Half the lifetime is gone, so a linear fade leaves 1 - 0.25 / 0.5 = 0.5.
        Assert.All(burst.Particles, p => Assert.Equal(0.5f, burst.Alpha(p), 1e-3f));
        var mean = burst.Particles.Aggregate(Vector3.Zero, (s, p) => s + p.velocity) / 10f;
        // Directions that are spread evenly nearly cancel out, so the mean must stay below a tenth
        // of the speed of 2.
        Assert.True(mean.Length() < 0.2f, $"Sparks lean one way: mean velocity {mean}.");

        host.Step(15);
        Assert.False(burst.IsPlaying);
    }
}
