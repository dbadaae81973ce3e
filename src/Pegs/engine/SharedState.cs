namespace Pegs.Engine;

/// <summary>
/// Values the game shares across boards and keeps across scene reloads, as class-wide statics
/// would, but owned by one <see cref="EngineHost"/>: a fresh platform, or one <see cref="Reset"/>,
/// starts them all from their defaults, so two games in one process (one after the other, or one
/// per thread, each with its own platform) never see each other's values.
/// </summary>
public sealed class SharedState
{
    private object?[] _slots = new object?[4];

    /// <summary>The platform's one instance of <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int slot = SharedSlot<T>.Index;
        if (slot >= _slots.Length) Array.Resize(ref _slots, Math.Max(slot + 1, _slots.Length * 2));
        return (T)(_slots[slot] ??= new T());
    }

    /// <summary>Drops every value, so the next read starts from the defaults.</summary>
    public void Reset() => Array.Clear(_slots);

    // One slot number per holder type, handed out once per process; the values live in the slots.
    private static class SharedSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _nextSlot) - 1;
    }

    private static int _nextSlot;
}
