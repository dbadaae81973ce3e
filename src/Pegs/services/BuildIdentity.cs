using System.Reflection;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Which build of the game this is. <see cref="Version"/> is set once, in Directory.Build.props;
/// the build appends the commit it was made from. <see cref="Current"/> adds the identity of the
/// compiled module, which changes with any change to the code (builds are deterministic, so the
/// same source gives the same identity). Replays and simulator runs carry <see cref="Current"/>,
/// so that a file from another build is refused instead of playing a different game.
/// </summary>
public static class BuildIdentity
{
    /// <summary>Stands for the commit when the build was made outside a git checkout.</summary>
    public const string UnknownCommit = "unknown";

    private static readonly string Informational = ReadInformationalVersion(typeof(BuildIdentity).Assembly);

    /// <summary>The game's version, such as "0.1.0".</summary>
    public static readonly string Version = Informational.Split('+')[0];

    /// <summary>The commit the build was made from, or <see cref="UnknownCommit"/>.</summary>
    public static readonly string Commit = Informational.IndexOf('+') is int plus and > 0 && plus < Informational.Length - 1
        ? Informational[(plus + 1)..] : UnknownCommit;

    public static readonly string Current = Informational + "+" + typeof(BuildIdentity).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    private static string ReadInformationalVersion(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly.GetName().Version?.ToString() ?? "0";
}
