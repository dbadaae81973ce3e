using System.Buffers;

namespace Pegs.Engine;

/// <summary>
/// A copy of a node's children or components, taken before a walk that may change them (a
/// component waking, switching off or being destroyed can add or remove nodes). The copy lives in
/// a rented array that goes back when the walk ends, so making, showing and destroying nodes
/// leaves no garbage behind each time.
/// </summary>
internal readonly struct ListSnapshot<T> : IDisposable where T : class
{
    private readonly T[] _items;

    public ListSnapshot(List<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public int Count { get; }

    public T this[int index] => _items[index];

    public void Dispose()
    {
        // Cleared, so the pool keeps no destroyed node alive.
        if (_items.Length > 0) ArrayPool<T>.Shared.Return(_items, clearArray: true);
    }
}
