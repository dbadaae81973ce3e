namespace Pegs.Storage;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// One stored integer array that is written every frame and is mostly the same as last time (a
/// peg's rings). While the values are those of the last save, the text that save made is written
/// again as it is instead of being encoded anew, so a still board costs the same whatever its
/// rings; and while the store has not changed at all since that save (it counts its changes), it
/// still holds that text and is not written. Whatever else wrote the key meanwhile (a new game
/// clearing the board) changed the store, and is overwritten as before.
/// </summary>
public sealed class SavedIntArray
{
    private readonly string _key;
    private int[] _values = [];
    private int _count;
    // The text of the last save the store took; null until one was taken.
    private string? _text;
    // The store that took it, and its count of changes right after.
    private InMemorySettingsTable? _savedIn;
    private long _savedAt;

    public SavedIntArray(string key)
    {
        _key = key;
    }

    /// <summary>Stores the elements; true when the store holds them, false when it refused the write.</summary>
    public bool Save(ReadOnlySpan<int> values)
    {
        var platform = Platform.Current;
        var store = platform.Settings;
        if (_text != null && !platform.Scenes.CachesOff && values.SequenceEqual(_values.AsSpan(0, _count)))
        {
            if (store == _savedIn && _savedIn.Revision == _savedAt) return true;
            if (!StoredValues.TrySetString(store, _key, _text)) return false;
            NoteSaved(store);
            return true;
        }

        _text = null;
        if (!StoredValues.SetIntArray(_key, values)) return false;
        if (_values.Length < values.Length) _values = new int[Math.Max(values.Length, _values.Length * 2)];
        values.CopyTo(_values);
        _count = values.Length;
        _text = store.GetString(_key, string.Empty);
        NoteSaved(store);
        return true;
    }

    private void NoteSaved(ISettingsStore store)
    {
        _savedIn = store as InMemorySettingsTable;
        _savedAt = _savedIn?.Revision ?? 0;
    }
}
