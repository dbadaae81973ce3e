using System.Globalization;

namespace Pegs.Storage;

using Pegs.Engine;
using Pegs.Services;

/// <summary>An integer tuning value and its clamp.</summary>
public sealed class IntTuningRange : TuningRange
{
    public IntTuningRange(string key, int defaultValue, int min, int max) : base(key)
    {
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public int Default { get; }
    public int Min { get; }
    public int Max { get; }

    public override string RangeText =>
        Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);

    /// <summary>The value brought into range: below the minimum becomes the minimum, above the maximum the maximum.</summary>
    public int Clamp(int value) => Math.Clamp(value, Min, Max);

    /// <summary>The stored value (the default when the key holds no integer), clamped; an
    /// out-of-range value is logged once, naming the key.</summary>
    public int Read()
    {
        var platform = Platform.Current;
        if (TryRecall(platform, out double kept)) return (int)kept;
        ISettingsStore store = platform.Settings;
        int stored = store.GetInt(Key, Default);
        int used = Clamp(stored);
        if (used != stored)
        {
            ReportOutOfRange(store, stored.ToString(CultureInfo.InvariantCulture), used.ToString(CultureInfo.InvariantCulture));
        }
        Remember(platform, used);
        return used;
    }
}
