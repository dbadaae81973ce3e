namespace Pegs.Sim;

/// <summary>One game to play: which cohort (by its place in the run's list), which game of that cohort, and its seed.</summary>
public readonly record struct GameAssignment(int CohortIndex, string Cohort, int Game, int Seed)
{
    /// <summary>
    /// Game n of every cohort gets the same seed, so cohorts are compared on the same deals as far
    /// as their rules let them be the same; the mix keeps neighbouring games' seeds unrelated.
    /// </summary>
    public static int SeedFor(int runSeed, int game)
    {
        ulong z = unchecked((ulong)(uint)runSeed * 0x9E3779B97F4A7C15UL + (ulong)game + 1UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        z ^= z >> 31;
        return (int)(z & int.MaxValue);
    }
}
