/*
 * Starts the real program through DesktopProcess and judges it by its exit code, its two output
 * streams and what it leaves on disk. Some tests run it without a display; those marked WindowFact
 * use an X server, either to show the window or to make opening it fail. Each test passes its own
 * data directory, except where the command line is refused.
 */
namespace Pegs.Tests.Desktop;

/// <summary>The host as a process, where no window is needed.</summary>
public sealed class HostProcessTests : IDisposable
{
    /// <summary>
    /// Only named here, not created, so a test can tell from its existence whether the program
    /// wrote anything; Dispose therefore looks before it deletes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pegs-host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12")]
    [InlineData("--scene", "NoSuchScene")]
    public void A_bad_command_line_exits_with_code_2_and_one_line(params string[] args)
    {
        var run = DesktopProcess.RunWithoutDisplay(args);
        Assert.Equal(2, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The last argument is the one at fault in each row ("--bogus", "12", "NoSuchScene"), and
        // the message must name it.
        Assert.Contains(args[^1], lines[0]);
    }

    [Fact]
    public void Version_prints_the_builds_version_and_commit_and_starts_nothing()
    {
        var run = DesktopProcess.RunWithoutDisplay("--version", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Matches(@"^pegs [0-9]+\.[0-9]+\.[0-9]+ \(commit ([0-9a-f]{7,40}|unknown)\)\n$", run.Stdout);
        Assert.StartsWith($"pegs {Pegs.Services.BuildIdentity.Version} ", run.Stdout);
        Assert.StartsWith(Pegs.Services.BuildIdentity.Version + "+", Pegs.Services.BuildIdentity.Current);
        // The data directory was given on the command line, so its absence shows that the program
        // stopped before opening any store.
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void Without_a_display_the_window_fails_clearly_instead_of_crashing()
    {
        var run = DesktopProcess.RunWithoutDisplay("--frames", "1", "--data-dir", _dir);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("DISPLAY", run.Stderr);
    }

    [WindowFact]
    public void An_X_server_that_cannot_make_a_GL_window_ends_the_program_with_one_line_and_code_1()
    {
        // The server runs and can be reached, but without GLX, so the failure comes later than
        // with no display at all.
        var run = DesktopProcess.RunOnXServer("-extension GLX " + DesktopProcess.XvfbScreen, "--frames", "3", "--data-dir", _dir);
        Assert.True(run.ExitCode == 1, $"Exit code {run.ExitCode}: {run.Stderr}");
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("GLX", lines[0]);
    }

    [WindowFact]
    public void The_window_is_titled_with_the_version_under_the_class_its_menu_entry_names()
    {
        var title = Pegs.Desktop.DesktopWindow.WindowTitle;
        // With two dollar signs only double braces are filled in, which leaves $@, $! and $(...)
        // to the shell. The loop looks for the title up to 300 times, 0.05 s apart, because the
        // window appears some time after the start. Waiting for the game last makes its exit code
        // the script's.
        var script = $$"""
            "$@" &
            game=$!
            for i in $(seq 1 300); do xwininfo -root -tree | grep -q '"{{title}}"' && break; sleep 0.05; done
            xwininfo -root -tree | grep '"Pegs'
            wait $game
            """;
        var run = DesktopProcess.RunScriptInWindow(script, "--frames", "240", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        Assert.StartsWith("Pegs " + Pegs.Services.BuildIdentity.Version, title);
        var wmClass = Pegs.Desktop.DesktopWindow.WindowClass;
        // xwininfo prints a window as its title, then the instance and class names in brackets;
        // both names must equal the one in the desktop entry for the menu to match the window.
        Assert.Contains($"\"{title}\": (\"{wmClass}\" \"{wmClass}\")", run.Stdout);
        var entry = File.ReadAllLines(Path.Combine(DesktopProcess.RepositoryRoot, "packaging", "pegs.desktop"));
        Assert.Contains("StartupWMClass=" + wmClass, entry);
    }

    [WindowFact]
    public void With_no_audio_device_a_game_with_feedback_plays_on_in_silence()
    {
        // Xvfb has no sound card: the bot's landings and merges ask for sounds that cannot play.
        var run = DesktopProcess.RunInWindow("--bot", "--frames", "300", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");
        // A zero exit code is not enough: a missing device must not leave complaints on the error
        // stream either.
        Assert.Equal("", run.Stderr.Trim());
    }

    [Fact]
    public void Headless_runs_its_frames_and_leaves_the_store_in_the_data_directory()
    {
        var run = DesktopProcess.RunWithoutDisplay("--headless", "--frames", "120", "--scene", "showcase", "--data-dir", _dir);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(File.Exists(Path.Combine(_dir, Pegs.Services.SqliteSettingsStore.FileName)));
    }
}
