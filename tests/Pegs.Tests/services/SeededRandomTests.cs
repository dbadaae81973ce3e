/*
 * Checks the ranges and repeatability of SeededRandom; fixed seeds make each run draw the same
 * numbers.
 */
namespace Pegs.Tests.Services;

public sealed class SeededRandomTests
{
    [Fact]
    public void Integer_draws_cover_the_range_without_its_upper_end()
    {
        var random = new SeededRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            seen.Add(random.Range(1, 7));
        }

        // With 2000 draws over six values, each should turn up, while 7 must not.
        Assert.Equal([1, 2, 3, 4, 5, 6], seen.Order());
        // Equal bounds leave nothing to draw from, and the bound itself is returned.
        Assert.Equal(4, random.Range(4, 4));
    }

    [Fact]
    public void Float_draws_stay_within_both_ends()
    {
        var random = new SeededRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            Assert.InRange(random.Range(-0.5f, 0.5f), -0.5f, 0.5f);
        }
        Assert.Equal(2f, random.Range(2f, 2f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_game()
    {
        var a = new SeededRandom(42);
        var b = new SeededRandom(1);
        // Seeding again must wipe what the first seed left, or the two sequences would part.
        b.Seed(42);

        Assert.Equal(
            Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)),
            Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }
}
