using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Where the game keeps its saves, events and scores: the folder given with <c>--data-dir</c>, else
/// <c>$XDG_DATA_HOME/Pegs</c>, else <c>~/.local/share/Pegs</c>. The folder is made readable by
/// its owner only, since a save says how and when the player plays.
/// </summary>
public static class DataDirectory
{
    public const string FlagName = "--data-dir";
    public const string AppFolderName = "Pegs";
    public const string XdgDataHomeVariable = "XDG_DATA_HOME";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The data directory for <paramref name="explicitDirectory"/> (the <c>--data-dir</c> value,
    /// or null), without creating it. A relative <c>$XDG_DATA_HOME</c> is ignored, as the XDG rules
    /// ask, so the saves never depend on the folder the game was started from.
    /// </summary>
    public static string Resolve(string? explicitDirectory, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitDirectory))
        {
            return Path.GetFullPath(explicitDirectory);
        }
        environment ??= Environment.GetEnvironmentVariable;
        string? xdg = environment(XdgDataHomeVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, AppFolderName);
        }
        string home = environment("HOME") is { Length: > 0 } h && Path.IsPathRooted(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Resolves the directory and creates it for the user only (mode 700 on Unix).</summary>
    public static string Ensure(string? explicitDirectory, Func<string, string?>? environment = null)
    {
        string dir = Resolve(explicitDirectory, environment);
        Create(dir);
        return dir;
    }

    /// <summary>Creates <paramref name="dir"/> (and missing parents) for the user only. A folder that
    /// already exists keeps its mode: a directory the player chose is theirs to set.</summary>
    public static void Create(string dir)
    {
        if (Directory.Exists(dir))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
        }
        else
        {
            Directory.CreateDirectory(dir, OwnerOnly);
        }
    }
}
