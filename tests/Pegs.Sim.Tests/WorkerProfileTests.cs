using Pegs.Sim;

namespace Pegs.Sim.Tests;

/// <summary>
/// The workers' trained profiles: the training must leave a profile (a runtime that stopped writing
/// one would leave every worker compiling twice without a word), and
/// workers that read it must leave it as it was and play exactly the games the others play.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class WorkerProfileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pegs-sim-profile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Workers_read_the_trained_profile_without_touching_it_and_play_the_same_games()
    {
        var errors = new StringWriter();
        Assert.True(WorkerProfile.Train(_root, errors, ["simple"], games: 1) == 0, errors.ToString());
        string? profile = WorkerProfile.Find(_root, "simple");
        Assert.NotNull(profile);
        string trained = File.ReadAllText(profile);
        // A Debug build's own code is compiled once, without counters: what the test can see is the framework's.
        Assert.Contains("\n@@@ codehash ", trained);
        Assert.Null(WorkerProfile.Find(_root, "lookahead"));

        var parameters = new SimParameters { Cohorts = ["", "Discard_top_merge"], Games = 3, Bot = "simple", Seed = 3, MaxMinutes = 4 };
        string Rows(string? profiles) =>
            string.Join('\n', new WorkerPool(2) { ProfileFolder = profiles }.Play(parameters, parameters.Assignments().ToList(), _ => { }).Select(r => r.ToCsv() + " " + r.Rules));
        Assert.Equal(Rows(null), Rows(_root));
        Assert.Equal(trained, File.ReadAllText(profile));
    }
}
