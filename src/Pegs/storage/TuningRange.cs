using System.Runtime.CompilerServices;

namespace Pegs.Storage;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// One tuning value: its key, its default and the range the tuning panel clamps it to. A value
/// read from the store is brought into the same range, because a file edited by hand, an older
/// build or a damaged row never went through the panel; an infinite ring height or a stack limit
/// of millions would otherwise crash or starve the game.
/// </summary>
public abstract class TuningRange
{
    // Keys already reported, per store: the readers ask at every use (ring height, stack limit
    // are read many times a frame), so a bad value is logged once per launch, not once per read.
    // Tied to the store so a fresh launch (or a test's fresh store) reports again.
    private static readonly ConditionalWeakTable<ISettingsStore, HashSet<string>> _reported = new();

    private static int _slots;

    protected TuningRange(string key) => Key = key;

    /// <summary>
    /// This value's place among what a settings table keeps for its readers: the ring height and
    /// the stack limit are read many times a frame, and a table that has not changed since gives
    /// back what it gave (off with the caches).
    /// </summary>
    protected int Slot { get; } = Interlocked.Increment(ref _slots) - 1;

    /// <summary>The value kept for this range by the store, while the store has not changed since.</summary>
    protected bool TryRecall(Platform platform, out double value)
    {
        value = 0;
        return platform.Settings is InMemorySettingsTable table && !platform.Scenes.CachesOff && table.TryRecall(Slot, out value);
    }

    /// <summary>Keeps the value just read for <see cref="TryRecall"/>.</summary>
    protected void Remember(Platform platform, double value)
    {
        if (platform.Settings is InMemorySettingsTable table) table.Remember(Slot, value);
    }

    public string Key { get; }

    /// <summary>The range as the panel shows it in its messages and tests, e.g. "2 to 10".</summary>
    public abstract string RangeText { get; }

    /// <summary>Logs, once per key and store, that the stored value was out of range.</summary>
    protected void ReportOutOfRange(ISettingsStore store, string storedText, string usedText)
    {
        HashSet<string> reported = _reported.GetValue(store, _ => new HashSet<string>(StringComparer.Ordinal));
        lock (reported)
        {
            if (!reported.Add(Key))
            {
                return;
            }
        }
        Platform.Current.Log.Error("Stored " + Key + " is " + storedText + ", outside " + RangeText + "; using " + usedText);
    }
}
