using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The files the game keeps in its data folder, with the names they take beside them (a store's
/// <c>-wal</c>, a rotated <c>events.jsonl.1</c>, a file moved aside as <c>.corrupt-…</c>, a
/// <c>.tmp</c> being written). A folder holds a player's game when any one of them is there.
/// </summary>
public static class GameFiles
{
    public static readonly IReadOnlyList<string> Names =
    [
        SqliteSettingsStore.FileName,
        LocalPublisherSdk.EventsFileName,
        LocalPublisherSdk.CohortFileName,
        StandInChoices.FileName,
        LocalLeaderboard.FileName,
    ];

    /// <summary>Whether <paramref name="name"/> (a name in the folder, not a path) is one of the game's files.</summary>
    public static bool IsGameFile(string name)
    {
        foreach (string kept in Names)
        {
            if (name.Length >= kept.Length && name.StartsWith(kept, StringComparison.Ordinal)
                && (name.Length == kept.Length || name[kept.Length] is '.' or '-'))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The game's files in <paramref name="folder"/>, whatever kind of file each name is; empty for a missing folder.</summary>
    public static IReadOnlyList<string> PresentIn(string folder)
    {
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFileSystemEntries(folder).Select(Path.GetFileName).Where(n => n != null && IsGameFile(n)).ToList()!;
    }
}
