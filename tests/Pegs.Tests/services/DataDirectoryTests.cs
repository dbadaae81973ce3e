/*
 * Checks how the save directory is chosen from the flag and the environment, and which permissions
 * a newly made one gets. Both tests return early on Windows, where these Unix paths and file modes
 * do not apply.
 */
namespace Pegs.Tests.Services;

public sealed class DataDirectoryTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("/saves", "/xdg", "/home/p", "/saves")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/Pegs")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/Pegs")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/Pegs")]
    // A relative XDG_DATA_HOME is invalid and ignored.
    [InlineData(null, "rel/xdg", "/home/p", "/home/p/.local/share/Pegs")]
    public void Directory_comes_from_the_flag_else_xdg_else_home(string? flag, string? xdg, string home, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };

        // The lookup reads the dictionary, so the real environment plays no part; a null entry
        // stands for an unset variable.
        Assert.Equal(expected, DataDirectory.Resolve(flag, name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_new_directory_is_for_the_user_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // Neither of the last two levels exists yet, so Ensure has to create the parent as well.
        string target = Path.Combine(_dir.Path, "deep", "Pegs");

        string made = DataDirectory.Ensure(target);

        Assert.Equal(target, made);
        // Equality, not a mask: a single group or other bit would fail.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(made));
    }
}
