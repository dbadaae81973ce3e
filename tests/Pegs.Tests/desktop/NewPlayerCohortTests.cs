/*
 * Launches the headless game on a temporary data folder and looks at the cohort file left there.
 * Launch runs two frames in a separate process and requires exit code 0, so a test prepares the
 * folder before it and checks CohortFile after it. The cases are a missing folder, a cohort given
 * on the command line, and a folder that already holds a save.
 */
using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.Tests.Desktop;

/// <summary>A first launch plays the scripted first game; a returning player and an explicit cohort are left alone.</summary>
public sealed class NewPlayerCohortTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-cohort-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string CohortFile => Path.Combine(_dir, LocalPublisherSdk.CohortFileName);

    private void Launch(params string[] extra)
    {
        var args = new List<string> { "--headless", "--frames", "2", "--data-dir", _dir };
        args.AddRange(extra);
        var run = DesktopProcess.RunWithoutDisplay(args.ToArray());
        Assert.True(run.ExitCode == 0, run.Stderr);
    }

    [Fact]
    public void A_fresh_data_directory_gets_the_tutorial_cohort_and_keeps_it_at_the_next_launch()
    {
        Launch();
        Assert.Equal(Pegs.Rules.Cohort.Tutorial, File.ReadAllText(CohortFile));

        var clock = new FakeClock();
        // Offers a different cohort on purpose: the one on file must win over "Other".
        var sdk = new LocalPublisherSdk(_dir, clock, new RecordingErrorLog(), new InterstitialPacing(clock.NowTicks), newPlayerCohort: "Other");
        Assert.Equal(Pegs.Rules.Cohort.Tutorial, sdk.GetPlayerCohort());
        sdk.Dispose();
    }

    /// <summary>
    /// An empty value counts as an explicit choice too.
    /// </summary>
    [Theory]
    [InlineData("--cohort", "")]
    [InlineData("--cohort", "Progress")]
    public void An_explicit_cohort_on_a_fresh_directory_saves_no_override(params string[] flag)
    {
        Launch(flag);
        Assert.False(File.Exists(CohortFile));
    }

    [Fact]
    public void A_player_who_already_has_a_save_gets_no_cohort()
    {
        Directory.CreateDirectory(_dir);
        // Opening and disposing the store is enough to mark the folder as a returning player's,
        // with no game played.
        SqliteSettingsStore.Open(_dir, new RecordingErrorLog()).Dispose();
        Assert.False(LocalPublisherSdk.IsNewPlayer(_dir));
        Launch();
        Assert.False(File.Exists(CohortFile));
    }
}
