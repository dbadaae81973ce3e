namespace Pegs.Storage;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// One stored integer array that is written every frame and is mostly the same as last time (a
/// peg's rings). While the values are those of the last save, the text that save made is written
/// again as it is instead of being encoded anew, so a still board costs the same whatever its
/// rings. The store still sees every write, so whatever else wrote the key meanwhile (a new game
/// clearing the board) is overwritten as before.
/// </summary>
public sealed class SavedIntArray
{
    private readonly string _key;
    private int[] _values = [];
    private int _count;
    // The text of the last save the store took; null until one was taken.
    private string? _text;

    public SavedIntArray(string key)
    {
        _key = key;
    }

    /// <summary>Stores the elements; true when the store took the write, false when it refused it.</summary>
    public bool Save(ReadOnlySpan<int> values)
    {
        var store = Platform.Current.Settings;
        if (_text != null && !Platform.Current.Scenes.CachesOff && values.SequenceEqual(_values.AsSpan(0, _count)))
            return StoredValues.TrySetString(store, _key, _text);

        _text = null;
        if (!StoredValues.SetIntArray(_key, values)) return false;
        if (_values.Length < values.Length) _values = new int[Math.Max(values.Length, _values.Length * 2)];
        values.CopyTo(_values);
        _count = values.Length;
        _text = store.GetString(_key, string.Empty);
        return true;
    }
}
