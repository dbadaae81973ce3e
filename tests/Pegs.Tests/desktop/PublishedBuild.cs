namespace Pegs.Tests.Desktop;

/// <summary>
/// The self-contained linux-x64 publish the README tells players to make, made once for the tests
/// that install it (per user, and as a Debian package). It builds in a folder of its own
/// (--artifacts-path), so it neither reads nor disturbs the checkout's bin and obj folders.
/// </summary>
public sealed class PublishedBuild : IDisposable
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(10);

    public PublishedBuild()
    {
        Work = Path.Combine(Path.GetTempPath(), "pegs-publish-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Work, "linux-x64");
        var run = PackagingProcess.Run(PublishTimeout, null, DesktopProcess.DotnetHost(), "publish", Path.Combine(Repository, "src", "Pegs.Desktop"),
            "-c", "Release", "-r", "linux-x64", "--self-contained", "-p:PublishSingleFile=true", "-o", Folder,
            "--artifacts-path", Path.Combine(Work, "artifacts"), "--disable-build-servers", "-nodeReuse:false");
        if (run.ExitCode != 0 || !File.Exists(Program))
            throw new InvalidOperationException($"dotnet publish failed with code {run.ExitCode}:\n{run.Stdout}\n{run.Stderr}");
    }

    public static string Repository => DesktopProcess.RepositoryRoot;

    public static string Packaging => Path.Combine(Repository, "packaging");

    /// <summary>The scratch folder this build lives in; the tests put their homes and roots beside it.</summary>
    public string Work { get; }

    /// <summary>The publish output: the program, its native libraries and its assets.</summary>
    public string Folder { get; }

    public string Program => Path.Combine(Folder, "Pegs.Desktop");

    public void Dispose()
    {
        if (Directory.Exists(Work)) Directory.Delete(Work, recursive: true);
    }
}

[CollectionDefinition(Name)]
public sealed class PublishedBuildCollection : ICollectionFixture<PublishedBuild>
{
    public const string Name = "Published build";
}
