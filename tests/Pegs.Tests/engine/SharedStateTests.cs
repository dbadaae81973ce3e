/*
 * Checks who owns the game's shared static values: a new host starts them from their defaults, a
 * scene reload keeps them, and two threads do not see each other's. Creating a TestHost makes its
 * platform the current one, so the statics are read and written only after a host exists.
 */
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Tests.Support;
using Pegs.Rules;

namespace Pegs.Tests.Engine;

[Collection("Platform")]
public sealed class SharedStateTests : IDisposable
{
    public void Dispose() => Pegs.Services.Platform.Uninstall();

    /// <summary>
    /// Gives each value something other than its default, so a value that is not reset shows up in
    /// AssertDefaults.
    /// </summary>
    private static void Dirty()
    {
        Pivot.totalActiveMerges = 2;
        TorusLine.torusIsLifted = true;
        TorusLine.rainbowChance = 100;
        TorusLine.bombChance = 0;
        DiscardPivot.clearInterval = Cohort.DiscardInterval60Min;
        LevelMgr.bombsCntPerLevel = 9;
        LevelMgr.rainbowsCntPerLevel = 9;
    }

    private static void AssertDefaults()
    {
        Assert.Equal(0, Pivot.totalActiveMerges);
        Assert.False(TorusLine.torusIsLifted);
        Assert.Equal((3, 3), (TorusLine.rainbowChance, TorusLine.bombChance));
        Assert.Equal(DiscardPivot.DefaultClearInterval, DiscardPivot.clearInterval);
        Assert.Equal((2, 3), (LevelMgr.bombsCntPerLevel, LevelMgr.rainbowsCntPerLevel));
    }

    [Fact]
    public void A_second_game_in_the_process_starts_from_the_defaults_and_one_reset_does_the_same()
    {
        new TestHost();
        Dirty();
        new TestHost();
        AssertDefaults();

        Dirty();
        Pegs.Services.Platform.Current.Shared.Reset();
        AssertDefaults();
    }

    [Fact]
    public void The_shared_values_outlive_a_scene_reload()
    {
        var host = new TestHost();
        host.Load("empty", _ => { });
        DiscardPivot.clearInterval = Cohort.DiscardInterval20Min;
        // Loads by name alone, which builds the scene again with the builder registered above.
        host.Load("empty");
        Assert.Equal(Cohort.DiscardInterval20Min, DiscardPivot.clearInterval);
    }

    [Fact]
    public void Games_on_two_threads_each_see_their_own_platform()
    {
        var lifted = new bool[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            new TestHost();
            TorusLine.torusIsLifted = i == 1;
            // Gives both threads time to write before either reads. With one common value both
            // would read the last write, and the result could not be false and true.
            Thread.Sleep(50);
            lifted[i] = TorusLine.torusIsLifted;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new[] { false, true }, lifted);
    }
}
