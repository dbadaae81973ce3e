using System.Numerics;

namespace Pegs.Engine;

/// <summary>
/// A burst of small square sparks thrown out from the node's position. The sparks are simulated
/// here, in the per-frame step, so effects run the same with or without a window; the renderer
/// only draws <see cref="Particles"/>. Directions are spread evenly over a sphere (no random draws,
/// so effects never disturb the game's random sequence).
/// </summary>
public sealed class ParticleBurst : Component
{
    private const float GoldenAngle = 2.39996323f;

    private readonly List<Particle> _particles = new();

    public int count = 24;
    public float lifetime = 0.8f;
    public float speed = 4f;
    public Vector4 color { get => _color; set => Set(ref _color, value, Change.Look); }
    private Vector4 _color = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>Edge length of a spark in world units.</summary>
    public float size { get => _size; set => Set(ref _size, value, Change.Look); }
    private float _size = 0.25f;

    /// <summary>Downward pull in world units per second squared.</summary>
    public float gravity;

    /// <summary>One spark: where it is, where it goes, how long it has lived.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
    }

    public IReadOnlyList<Particle> Particles => _particles;

    public bool IsPlaying => _particles.Count > 0;

    /// <summary>Throws a new set of sparks from where the node is now; older sparks keep flying.</summary>
    public void Play()
    {
        var origin = Transform.Position;
        int n = Math.Max(count, 0);
        for (int i = 0; i < n; i++)
        {
            float y = n == 1 ? 1f : 1f - 2f * (i + 0.5f) / n;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            float a = GoldenAngle * i;
            var dir = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            _particles.Add(new Particle { position = origin, velocity = dir * speed, age = 0f });
        }
    }

    public void Clear() => _particles.Clear();

    /// <summary>How opaque a spark is: it fades out over its life.</summary>
    public float Alpha(in Particle p) => lifetime <= 0 ? 0f : color.W * Math.Clamp(1f - p.age / lifetime, 0f, 1f);

    public override void Update()
    {
        float dt = DeltaTime;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
    }

    public override void OnDisable() => _particles.Clear();
}
