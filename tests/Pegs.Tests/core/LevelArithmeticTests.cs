/*
 * Checks the static level arithmetic in LevelMgr and the score shortening in ScoreText, with no
 * game or platform set up. LevelForProgress, which turns progress into a level, is tested against
 * fixed boundaries, against CountLevels, which walks up the thresholds one level at a time, and
 * against its own inverse GetProgressRequired where counting would take too long.
 */
using Pegs.Core;
using Pegs.UI;

namespace Pegs.Tests.Core;

public class LevelArithmeticTests
{
    // The level counted the slow way: the reference the closed form must agree with.
    private static int CountLevels(long progress)
    {
        // Starting at 1 makes negative progress level 1.
        int level = 1;
        while (LevelMgr.GetProgressRequired(level + 1) <= progress) level++;
        return level;
    }

    /// <summary>
    /// Each boundary appears as the last point below it and the point itself. Level 16 starts at
    /// 1024 · (1 + … + 15) = 122880; from there a level costs a flat 15360, so level 20 starts at
    /// 122880 + 4 · 15360 = 184320.
    /// </summary>
    [Theory]
    [InlineData(-5, 1)]
    [InlineData(0, 1)]
    [InlineData(1023, 1)]
    [InlineData(1024, 2)]
    [InlineData(3071, 2)]
    [InlineData(3072, 3)]
    [InlineData(122879, 15)]
    [InlineData(122880, 16)]
    [InlineData(138239, 16)]
    [InlineData(138240, 17)]
    [InlineData(184320, 20)]
    public void Level_boundaries(long progress, int level) => Assert.Equal(level, LevelMgr.LevelForProgress(progress));

    [Fact]
    public void Closed_form_agrees_with_counting_around_every_boundary()
    {
        for (int level = 1; level <= 400; level++)
        {
            long c = LevelMgr.GetProgressRequired(level);
            for (long d = -2; d <= 2; d++)
                Assert.Equal(CountLevels(c + d), LevelMgr.LevelForProgress(c + d));
        }
        // The fixed seed makes a failing value come up again on the next run.
        var random = new Random(7);
        for (int i = 0; i < 20000; i++)
        {
            long p = random.NextInt64(0, 10_000_000);
            Assert.Equal(CountLevels(p), LevelMgr.LevelForProgress(p));
        }
    }

    [Fact]
    public void Huge_progress_answers_at_once()
    {
        // 10^12 is about 6.5·10^7 levels: counting them one by one took seconds per frame.
        long p = 1_000_000_000_000;
        int level = LevelMgr.LevelForProgress(p);
        // The threshold below and the one above pin the level exactly, without counting.
        Assert.True(LevelMgr.GetProgressRequired(level) <= p);
        Assert.True(LevelMgr.GetProgressRequired(level + 1) > p);
        // Past the last level a 32-bit level can name, the level stops there instead of wrapping.
        Assert.Equal(LevelMgr.MaxLevel, LevelMgr.LevelForProgress(1_000_000_000_000_000));
        Assert.Equal(LevelMgr.MaxLevel, LevelMgr.LevelForProgress(long.MaxValue));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1024)]
    [InlineData(16, 15360)]
    [InlineData(17, 15360)]
    [InlineData(1000, 15360)]
    public void Level_cost(int level, long cost) => Assert.Equal(cost, LevelMgr.GetProgressRequiredPerLevel(level));

    /// <summary>
    /// The rest is cut off, not rounded (12345 gives 12K), and a suffix appears only once the
    /// number would need five digits.
    /// </summary>
    [Theory]
    [InlineData(-3, "-3")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12K")]
    [InlineData(9999999, "9999K")]
    [InlineData(10000000, "10M")]
    [InlineData(9999999999, "9999M")]
    [InlineData(10000000000, "10B")]
    public void Score_formatting(long value, string text) => Assert.Equal(text, ScoreText.Of(value));
}
