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

    protected TuningRange(string key) => Key = key;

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
