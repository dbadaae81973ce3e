using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The typed reads and writes that every settings store shares, over an in-memory table of
/// entries. A read of a key holding another kind yields the default, as for a missing key.
/// Stores decide what a write means for them (refusal, dirty marking) in <see cref="Write"/>.
/// </summary>
public abstract class InMemorySettingsTable : ISettingsStore
{
    protected Dictionary<string, SettingsEntry> Table { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Grows whenever what the table holds changes: a write of a new value, rows taken up from a
    /// file. A writer that finds it where its own last write left it knows that the table still
    /// holds what it wrote, and need not write the same again (a board saved every frame).
    /// </summary>
    public long Revision { get; private set; }

    /// <summary>A store calls this each time it changes what the table holds.</summary>
    protected void NoteChange() => Revision++;

    // What readers worked out from the table, by each reader's slot, with one more than the count
    // of changes it was worked out at (so an empty slot never matches).
    private (long at, double value)[] _recalled = [];

    /// <summary>
    /// The value a reader worked out from the table at <paramref name="slot"/> (see
    /// <see cref="Remember"/>), while nothing in the table has changed since.
    /// </summary>
    public bool TryRecall(int slot, out double value)
    {
        var recalled = _recalled;
        if ((uint)slot < (uint)recalled.Length && recalled[slot].at == Revision + 1)
        {
            value = recalled[slot].value;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>Keeps a value worked out from the table as it is now, for <see cref="TryRecall"/> at the same slot.</summary>
    public void Remember(int slot, double value)
    {
        if (slot >= _recalled.Length) Array.Resize(ref _recalled, Math.Max(slot + 1, _recalled.Length * 2));
        _recalled[slot] = (Revision + 1, value);
    }

    public int GetInt(string key, int defaultValue) =>
        Table.TryGetValue(key, out var e) && e.Kind == SettingsKind.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        Table.TryGetValue(key, out var e) && e.Kind == SettingsKind.Float ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Table.TryGetValue(key, out var e) && e.Kind == SettingsKind.Text ? e.TextValue! : defaultValue;

    public void SetInt(string key, int value) => Write(key, SettingsEntry.OfInt(value));

    public void SetFloat(string key, float value) => Write(key, SettingsEntry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, SettingsEntry.OfText(value));
    }

    public bool HasKey(string key) => Table.ContainsKey(key);

    /// <summary>Every stored key with its entry, in ordinal key order: what a replay restores, and what two runs compare.</summary>
    public IReadOnlyList<KeyValuePair<string, SettingsEntry>> Rows() =>
        Table.OrderBy(row => row.Key, StringComparer.Ordinal).ToList();

    /// <summary>Writes an entry of any kind, as the typed setters would.</summary>
    public void Set(string key, SettingsEntry entry) => Write(key, entry);

    public abstract void Flush();

    protected abstract void Write(string key, SettingsEntry entry);
}
