/*
 * Runs one long test as a chain in which each step needs what the last one left: the build script
 * prints the package's path, dpkg-deb lists what is in it, dpkg installs it, the installed game
 * plays 30 frames, and a purge must clear it away again. Outside programs go through
 * PackagingProcess.Run, and Succeeds ends the test at the first one that fails. The published
 * build is shared through the test collection, while the package, the root, the log and the saves
 * go under _dir, which Dispose deletes.
 */
namespace Pegs.Tests.Desktop;

/// <summary>
/// The Debian package: packaging/build-deb.sh makes it from the same publish as the per-user
/// install; its metadata, its file list and lintian's verdict are checked, and it is installed into
/// a throwaway root with dpkg, played headless from there and purged.
/// </summary>
[Collection(PublishedBuildCollection.Name)]
public sealed class DebianPackageTests(PublishedBuild build) : IDisposable
{
    /// <summary>
    /// The random part keeps runs apart inside the shared work folder.
    /// </summary>
    private readonly string _dir = Path.Combine(build.Work, "deb-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test never makes the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Both streams go into the message, since some tools, lintian among them, report their
    /// findings on standard output.
    /// </summary>
    private static void Succeeds(DesktopProcess.Result run, string what) =>
        Assert.True(run.ExitCode == 0, $"{what} exited with {run.ExitCode}:\n{run.Stdout}\n{run.Stderr}");

    [SkippableFact]
    public void The_package_is_well_formed_installs_plays_and_is_purged_without_a_trace()
    {
        // On CI a missing dpkg-deb is not a reason to skip: the test goes on and fails, so the
        // check cannot drop out unnoticed.
        Skip.If(!DesktopProcess.IsCi && !PackagingProcess.OnPath("dpkg-deb"), "dpkg-deb is not installed (not a Debian machine)");
        var built = PackagingProcess.Run(new Dictionary<string, string?> { ["PEGS_DEB_COMPRESSION"] = "gzip" },
            "sh", Path.Combine(PublishedBuild.Packaging, "build-deb.sh"), build.Folder, _dir);
        Succeeds(built, "build-deb.sh");
        // The script may print only the package's path on standard output; another line there
        // would break the comparison below.
        var deb = built.Stdout.Trim();
        Assert.Equal(Path.Combine(_dir, $"pegs_{Pegs.Services.BuildIdentity.Version}_amd64.deb"), deb);

        var info = PackagingProcess.Run(null, "dpkg-deb", "--info", deb);
        Succeeds(info, "dpkg-deb --info");
        Assert.Contains(" Package: pegs\n", info.Stdout);
        Assert.Contains($" Version: {Pegs.Services.BuildIdentity.Version}\n", info.Stdout);
        // Single also fails the test when the field is missing or appears twice.
        var depends = info.Stdout.Split('\n').Single(l => l.StartsWith(" Depends: ", StringComparison.Ordinal));
        foreach (var library in new[] { "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "libgl1", "libgl1-mesa-dri", "libasound2", "libicu" })
            Assert.Contains(library, depends);

        var contents = PackagingProcess.Run(null, "dpkg-deb", "--contents", deb);
        Succeeds(contents, "dpkg-deb --contents");
        // Each line starts with mode, owner, size and time, so it is cut at the first "./". A
        // symbolic link keeps its " -> target" part, which the first expected entry relies on.
        var paths = contents.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf("./", StringComparison.Ordinal))..]).ToList();
        foreach (var expected in new[]
                 {
                     "./usr/bin/pegs -> ../lib/pegs/Pegs.Desktop", "./usr/lib/pegs/Pegs.Desktop", "./usr/lib/pegs/libraylib.so",
                     "./usr/lib/pegs/assets/fonts/DejaVuSans.ttf", "./usr/share/applications/pegs.desktop",
                     "./usr/share/icons/hicolor/scalable/apps/pegs.svg", "./usr/share/icons/hicolor/48x48/apps/pegs.png",
                     "./usr/share/man/man6/pegs.6.gz", "./usr/share/doc/pegs/copyright",
                 })
            Assert.Contains(expected, paths);
        // Folders are listed too, which is why the bare "./" is let through.
        Assert.All(paths, p => Assert.True(p == "./" || p.StartsWith("./usr/", StringComparison.Ordinal), $"{p} is outside /usr"));

        if (DesktopProcess.IsCi || PackagingProcess.OnPath("lintian"))
            Succeeds(PackagingProcess.Run(null, "lintian", "--fail-on", "error", deb), "lintian");

        // A root of its own: dpkg keeps its database there, and the dependencies, which are this
        // machine's and not that root's, are let pass.
        var root = Path.Combine(_dir, "root");
        Directory.CreateDirectory(Path.Combine(root, "var", "lib", "dpkg", "updates"));
        Directory.CreateDirectory(Path.Combine(root, "var", "lib", "dpkg", "info"));
        // An empty status file is a database with no packages installed; dpkg expects it to exist
        // under the root it is given.
        File.WriteAllText(Path.Combine(root, "var", "lib", "dpkg", "status"), "");
        // Shared by the install and the purge, so that both work on the same root;
        // --force-not-root lets an ordinary user run them.
        string[] dpkg = ["--root=" + root, "--log=" + Path.Combine(_dir, "dpkg.log"), "--force-not-root"];
        Succeeds(PackagingProcess.Run(null, "dpkg", [.. dpkg, "--force-depends", "--install", deb]), "dpkg --install");
        if (PackagingProcess.OnPath("desktop-file-validate"))
            Succeeds(PackagingProcess.Run(null, "desktop-file-validate", Path.Combine(root, "usr", "share", "applications", "pegs.desktop")), "desktop-file-validate");

        var saves = Path.Combine(_dir, "saves");
        // Starting through usr/bin also proves that the relative link resolves inside the new
        // root. The saves lie outside that root, so they do not count as leftovers below.
        Succeeds(PackagingProcess.Run(null, Path.Combine(root, "usr", "bin", "pegs"), "--headless", "--frames", "30", "--data-dir", saves), "the packaged pegs");
        Assert.True(File.Exists(Path.Combine(saves, Pegs.Services.SqliteSettingsStore.FileName)));

        Succeeds(PackagingProcess.Run(null, "dpkg", [.. dpkg, "--purge", "pegs"]), "dpkg --purge");
        // Only var is left out, as dpkg's own database stays there. Folders count as well as
        // files, so even an empty usr left behind fails the test.
        var left = Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Where(p => !p.StartsWith(Path.Combine(root, "var"), StringComparison.Ordinal)).ToList();
        Assert.Empty(left);
    }
}
