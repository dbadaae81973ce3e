using System.Globalization;

namespace Pegs.Storage;

using Pegs.Engine;
using Pegs.Services;

/// <summary>A float tuning value and its clamp.</summary>
public sealed class FloatTuningRange : TuningRange
{
    public FloatTuningRange(string key, float defaultValue, float min, float max) : base(key)
    {
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public float Default { get; }
    public float Min { get; }
    public float Max { get; }

    public override string RangeText =>
        Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);

    /// <summary>The value brought into range. Not-a-number counts as 0 before clamping, as the
    /// panel counts text that is not a number; infinities clamp to the nearer end.</summary>
    public float Clamp(float value) => Math.Clamp(float.IsNaN(value) ? 0f : value, Min, Max);

    /// <summary>The stored value (the default when the key holds no float), clamped; an
    /// out-of-range or not-a-number value is logged once, naming the key.</summary>
    public float Read()
    {
        var platform = Platform.Current;
        if (TryRecall(platform, out double kept)) return (float)kept;
        ISettingsStore store = platform.Settings;
        float stored = store.GetFloat(Key, Default);
        float used = Clamp(stored);
        if (used != stored)
        {
            ReportOutOfRange(store, stored.ToString("R", CultureInfo.InvariantCulture), used.ToString(CultureInfo.InvariantCulture));
        }
        Remember(platform, used);
        return used;
    }
}
