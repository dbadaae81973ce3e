/*
 * Picks the folder for saves and creates it, in two separate steps: Resolve only computes a path,
 * and Create makes that folder on disk.
 */
namespace Pegs.Desktop;

/// <summary>Where saves live: --data-dir, else $XDG_DATA_HOME/Pegs, else ~/.local/share/Pegs.</summary>
public static class DataDirectory
{
    public const string AppFolder = "Pegs";

    public static string Resolve(string? fromCommandLine, Func<string, string?> environment)
    {
        // Used as given, without AppFolder; a relative path is taken from the current directory.
        if (!string.IsNullOrWhiteSpace(fromCommandLine)) return Path.GetFullPath(fromCommandLine);
        var xdg = environment("XDG_DATA_HOME");
        // A relative value is ignored, so "data" falls through to the home folder.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    /// <summary>Creates the directory readable by this user only.</summary>
    public static void Create(string path)
    {
        // The overload taking a Unix mode throws on Windows.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
