using Pegs.Engine;

namespace Pegs.Services;

/// <summary>Uniform draws from System.Random; a seed makes a game repeatable.</summary>
public sealed class SeededRandom : IRandomSource
{
    // A float draw picks one of FloatSteps + 1 evenly spaced points, so both ends can come up.
    private const int FloatSteps = 1 << 24;

    private Random _random;

    public SeededRandom(int seed) => _random = new Random(seed);

    /// <summary>Seeded from the system: a different game each launch.</summary>
    public SeededRandom() => _random = new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max)
    {
        float t = _random.Next(FloatSteps + 1) / (float)FloatSteps;
        if (t >= 1f)
        {
            return max;
        }
        // Rounding may land a hair past max; max is in range, so hold it there.
        float value = min + (max - min) * t;
        return min <= max ? MathF.Min(value, max) : MathF.Max(value, max);
    }

    public void Seed(int seed) => _random = new Random(seed);
}
