using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Settings store kept in memory only, for tests. It can be told to refuse writes, as a full disk
/// or a locked store would. A read of a key holding another kind yields the default, as on disk.
/// </summary>
public sealed class MemorySettingsStore : InMemorySettingsTable
{

    /// <summary>When true every write throws <see cref="SettingsWriteException"/> and changes nothing.</summary>
    public bool RefuseWrites { get; set; }

    /// <summary>Writes taken so far, changed or not.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    public IReadOnlyDictionary<string, SettingsEntry> Entries => Table;


    public override void Flush() => FlushCount++;

    protected override void Write(string key, SettingsEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (RefuseWrites)
        {
            throw new SettingsWriteException("The settings store refused the write of " + key);
        }
        if (!Table.TryGetValue(key, out var held) || !held.SameAs(entry)) NoteChange();
        Table[key] = entry;
        WriteCount++;
    }
}
