namespace Pegs.Tests.Desktop;

/// <summary>
/// The program players install is compiled ahead of time, where whatever the game would work out
/// by reflection at run time fails instead. So it plays whole games here, the built-in player
/// losing and starting again, which reads and writes every save file (the store, the scores, the
/// stand-in SDK's answers and events), and must end as the same game run under dotnet does.
/// </summary>
[Collection(PublishedBuildCollection.Name)]
public sealed class PublishedProgramTests(PublishedBuild build) : IDisposable
{
    private readonly TempDirectory _compiled = new();
    private readonly TempDirectory _underDotnet = new();

    public void Dispose()
    {
        _compiled.Dispose();
        _underDotnet.Dispose();
    }

    [Fact]
    public void Whole_games_played_by_the_installed_program_end_as_under_dotnet()
    {
        string[] play = ["--headless", "--bot", "--seed", "7", "--frames", "3000"];
        var compiled = PackagingProcess.Run(null, build.Program, [.. play, "--data-dir", _compiled.Path]);
        var underDotnet = DesktopProcess.RunWithoutDisplay([.. play, "--data-dir", _underDotnet.Path]);

        Assert.True(compiled.ExitCode == 0, compiled.Stderr);
        Assert.True(underDotnet.ExitCode == 0, underDotnet.Stderr);
        Assert.Equal(Scores(_underDotnet.Path), Scores(_compiled.Path));
        Assert.NotEmpty(Scores(_compiled.Path));
        Assert.Equal(EventKinds(_underDotnet.Path), EventKinds(_compiled.Path));
    }

    private static long[] Scores(string dataDir) =>
        new LocalLeaderboard(dataDir, new FakeClock(), new RecordingErrorLog()).Scores("bestScore").Select(e => e.Score).ToArray();

    // Each event line without its wall-clock time.
    private static string[] EventKinds(string dataDir) =>
        File.ReadAllLines(System.IO.Path.Combine(dataDir, "events.jsonl"))
            .Select(line => System.Text.RegularExpressions.Regex.Replace(line, "\"time\":\"[^\"]*\",", ""))
            .ToArray();
}
