using System.Reflection;
using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>
/// What the tool tells a worker, read back as the worker reads it. Every setting a game or a
/// returning player reads must arrive exactly: a setting left out would be played at its default
/// by every worker, silently, while run.json names the value asked for.
/// </summary>
public sealed class WorkerLinesTests
{
    // Which games a run plays, not how a game plays: each game line names its game.
    private static readonly string[] NotForTheGames = [nameof(SimParameters.Cohorts), nameof(SimParameters.Games), nameof(SimParameters.Seed),
        nameof(SimParameters.ShardIndex), nameof(SimParameters.ShardCount), nameof(SimParameters.Build), nameof(SimParameters.Pooled)];

    [Fact]
    public void Every_setting_of_the_games_reaches_the_worker_exactly()
    {
        var sent = new SimParameters
        {
            Bot = "simple", WatchRate = 0.1 + 0.2, MaxMinutes = 1e-3 / 3, Sessions = 7, BreakMinMinutes = 10.5, BreakMaxMinutes = Math.PI * 20,
            QuitAfterInterstitial = 1.0 / 3, QuitAfterLoss = double.Epsilon,
        };
        var received = WorkerLines.ReadParameters(WorkerLines.Parameters(sent));
        var fresh = new SimParameters();
        foreach (var property in typeof(SimParameters).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && !NotForTheGames.Contains(p.Name)))
        {
            // The case above sets every one away from its default, so one not sent shows as a default.
            Assert.False(Equals(property.GetValue(fresh), property.GetValue(sent)), $"{property.Name} is at its default in the case");
            Assert.True(Equals(property.GetValue(sent), property.GetValue(received)), $"{property.Name} did not reach the worker");
        }
    }

    // The baseline's empty name ends the line, and a name may start or end with spaces: a split
    // that trims or drops empty fields would lose them.
    [Theory]
    [InlineData("")]
    [InlineData("Discard_top_merge")]
    [InlineData("a \"quoted\", spaced; ünïcode 🎲 name")]
    [InlineData(" starts and ends with spaces ")]
    public void A_game_reaches_the_worker_as_assigned(string cohort)
    {
        var game = new GameAssignment(3, cohort, 41, int.MaxValue);
        Assert.Equal(game, WorkerLines.ReadGame(WorkerLines.Game(game)));
    }
}
