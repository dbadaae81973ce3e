using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>
/// Small runs whose games.csv and rules.csv are held byte for byte, as the simulator wrote them
/// before any work on its speed: a faster simulation must play exactly the same games. The runs
/// cover single games and returning players, the simple and the lookahead player, and cohorts that
/// change the discard peg, the advert spacing, the camera and the input.
/// </summary>
public sealed class FixedGamesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pegs-sim-fixed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    public static TheoryData<string, string[]> Runs => new()
    {
        { "plain", ["--cohorts", "", "Discard_top_merge", "FS_After_Merge_30", "Camera_angle_50", "Tap_Moves", "--games", "3", "--bot", "simple", "--seed", "3", "--max-minutes", "4"] },
        { "sessions", ["--cohorts", "", "Discard_20_min", "Discard_remove_all", "--games", "2", "--bot", "lookahead", "--seed", "7", "--max-minutes", "2", "--sessions", "2", "--break", "10-40"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_writes_the_games_it_always_wrote(string name, string[] run)
    {
        string folder = Path.Combine(_root, name);
        Assert.Equal(0, Program.Main([.. run, "--workers", "3", "--quiet", "--out", folder]));
        foreach (var (file, fixture) in new[] { (RunOutput.GamesFileName, "games.csv"), (RuleCounts.FileName, "rules.csv") })
        {
            string expected = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", $"{name}-{fixture}"));
            string actual = File.ReadAllText(Path.Combine(folder, file));
            // Row by row first, so that a failure names the game that changed.
            Assert.Equal(expected.Split('\n'), actual.Split('\n'));
            Assert.Equal(expected, actual);
        }
    }
}
