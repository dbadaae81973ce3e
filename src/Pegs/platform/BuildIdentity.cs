using System.Reflection;

namespace Pegs.Engine;

/// <summary>
/// Which build of the game this is: the library's version and the identity of its compiled module,
/// which changes with any change to the code (builds are deterministic, so the same source gives
/// the same identity). Replays and simulator runs carry it, so that a file from another build is
/// refused instead of playing a different game.
/// </summary>
public static class BuildIdentity
{
    public static readonly string Current = Describe(typeof(BuildIdentity).Assembly);

    private static string Describe(Assembly assembly)
    {
        var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        return version + "+" + assembly.ManifestModule.ModuleVersionId.ToString("N");
    }
}
