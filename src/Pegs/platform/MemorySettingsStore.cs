namespace Pegs.Platform;

/// <summary>
/// Settings store kept in memory only, for tests. It can be told to refuse writes, as a full disk
/// or a locked store would. A read of a key holding another kind yields the default, as on disk.
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, SettingsEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>When true every write throws <see cref="SettingsWriteException"/> and changes nothing.</summary>
    public bool RefuseWrites { get; set; }

    /// <summary>Writes taken so far, changed or not.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    public IReadOnlyDictionary<string, SettingsEntry> Entries => _entries;

    public int GetInt(string key, int defaultValue) =>
        _entries.TryGetValue(key, out var e) && e.Kind == SettingsKind.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _entries.TryGetValue(key, out var e) && e.Kind == SettingsKind.Float ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _entries.TryGetValue(key, out var e) && e.Kind == SettingsKind.Text ? e.TextValue! : defaultValue;

    public void SetInt(string key, int value) => Write(key, SettingsEntry.OfInt(value));

    public void SetFloat(string key, float value) => Write(key, SettingsEntry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, SettingsEntry.OfText(value));
    }

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void Flush() => FlushCount++;

    private void Write(string key, SettingsEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (RefuseWrites)
        {
            throw new SettingsWriteException("The settings store refused the write of " + key);
        }
        _entries[key] = entry;
        WriteCount++;
    }
}
