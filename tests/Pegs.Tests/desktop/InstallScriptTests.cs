/*
 * Runs the packaging scripts through sh against a throwaway home, then checks the file tree they
 * leave. Install runs install.sh on the published folder with Login as its environment, and Local
 * builds the paths to check under that home's .local. The first test depends on its order: install
 * twice, play so that a save exists, uninstall, then compare what remains. The second plants a
 * foreign menu entry before installing and expects a refusal that adds nothing.
 */
namespace Pegs.Tests.Desktop;

/// <summary>
/// The per-user install from the README: packaging/install.sh puts the published build in a home's
/// XDG folders, the installed command plays, and the installed uninstall.sh takes back exactly what
/// was put there, leaving the saves.
/// </summary>
[Collection(PublishedBuildCollection.Name)]
public sealed class InstallScriptTests(PublishedBuild build) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random suffix keeps their homes apart
    /// inside the shared build's work folder.
    /// </summary>
    private readonly string _home = Path.Combine(build.Work, "home-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home)) Directory.Delete(_home, recursive: true);
    }

    /// <summary>A login's environment for the home: XDG_DATA_HOME unset, so the defaults under ~/.local apply.</summary>
    private Dictionary<string, string?> Login => new() { ["HOME"] = _home, ["XDG_DATA_HOME"] = null };

    /// <summary>
    /// With no parts this is the .local folder itself, which the leftover checks rely on.
    /// </summary>
    private string Local(params string[] parts) => Path.Combine([_home, ".local", .. parts]);

    private DesktopProcess.Result Install() =>
        PackagingProcess.Run(Login, "sh", Path.Combine(PublishedBuild.Packaging, "install.sh"), build.Folder);

    [Fact]
    public void Install_play_and_uninstall_leave_nothing_but_the_saves()
    {
        Directory.CreateDirectory(_home);
        var first = Install();
        Assert.True(first.ExitCode == 0, first.Stderr);
        // Installing again replaces the first install through its manifest instead of refusing or doubling it.
        var again = Install();
        Assert.True(again.ExitCode == 0, again.Stderr);

        var command = Local("bin", "pegs");
        Assert.Equal(Local("lib", "pegs", "Pegs.Desktop"), new FileInfo(command).LinkTarget);
        var entry = File.ReadAllLines(Local("share", "applications", "pegs.desktop"));
        Assert.Contains("Exec=" + command, entry);
        Assert.Contains("Icon=pegs", entry);
        Assert.True(File.Exists(Local("share", "icons", "hicolor", "scalable", "apps", "pegs.svg")));
        // Without a converter on the PATH the 48-pixel icon is not checked, except on CI, where it
        // must exist.
        if (DesktopProcess.IsCi || PackagingProcess.OnPath("rsvg-convert") || PackagingProcess.OnPath("convert"))
        {
            var icon = PngImage.Load(Local("share", "icons", "hicolor", "48x48", "apps", "pegs.png"));
            Assert.Equal((48, 48), (icon.Width, icon.Height));
            // A clear corner and an opaque centre show that the icon kept its transparency and was
            // not left blank.
            Assert.Equal(0, icon[0, 0].a);
            Assert.Equal(255, icon[24, 24].a);
        }

        var play = PackagingProcess.Run(Login, command, "--headless", "--frames", "30");
        Assert.True(play.ExitCode == 0, play.Stderr);
        var saves = Local("share", "Pegs");
        var save = Path.Combine(saves, Pegs.Services.SqliteSettingsStore.FileName);
        Assert.True(File.Exists(save), "The installed game kept no save in ~/.local/share/Pegs.");
        // Read before uninstalling, so the last assertion can prove the save unchanged byte for
        // byte.
        var saved = File.ReadAllBytes(save);

        var uninstall = PackagingProcess.Run(Login, "sh", Local("lib", "pegs", "uninstall.sh"));
        Assert.True(uninstall.ExitCode == 0, uninstall.Stderr);
        // Folders are listed too, so even an empty .local/bin counts as a leftover. The slash in
        // the filter keeps a sibling whose name merely begins with Pegs from passing as a save.
        var left = Directory.EnumerateFileSystemEntries(_home, "*", SearchOption.AllDirectories)
            .Where(p => p != Local() && p != Local("share") && p != saves && !p.StartsWith(saves + "/", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(left);
        Assert.Equal(saved, File.ReadAllBytes(save));
    }

    [Fact]
    public void Install_never_overwrites_a_menu_entry_it_did_not_put_there()
    {
        var entry = Local("share", "applications", "pegs.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        File.WriteAllText(entry, "someone else's entry");
        var run = Install();
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(entry, run.Stderr);
        Assert.Equal("someone else's entry", File.ReadAllText(entry));
        // Only share is filtered out, so a bin or lib folder made before the refusal would fail
        // here. Sorting fixes the order: the folder's path is a prefix of the entry's and comes
        // first.
        Assert.Equal([Local("share", "applications"), entry],
            Directory.EnumerateFileSystemEntries(Local(), "*", SearchOption.AllDirectories).Where(p => p != Local("share")).Order());
    }
}
