/*
 * Checks that tuning values read from the settings store are forced into their ranges, and that a
 * bad value is reported without flooding the log. Each test puts a raw value in the current host's
 * store, calls Read on a range and compares the result and the log. The range objects are static
 * and outlive a host, so the tests also pin that a new host hears about a bad value again.
 */
using Pegs.Storage;
using Pegs.Tests.Support;

namespace Pegs.Tests.Storage;

[Collection("Platform")]
public sealed class TuningRangesTests : IDisposable
{
    private readonly TestHost _services = new();

    public void Dispose() => Platform.Uninstall();

    /// <summary>
    /// The circle height cases show a range from 0.01 to 5, with infinities going to the nearer
    /// end. NaN compares false with every bound, so it needs an answer of its own: 0.01 for this
    /// key, 0 for the vertical camera offset.
    /// </summary>
    [Theory]
    [InlineData(SettingsKeys.CircleHeight, float.PositiveInfinity, 5f)]
    [InlineData(SettingsKeys.CircleHeight, 3.4e38f, 5f)]
    [InlineData(SettingsKeys.CircleHeight, float.NegativeInfinity, 0.01f)]
    [InlineData(SettingsKeys.CircleHeight, float.NaN, 0.01f)]
    [InlineData(SettingsKeys.CircleHeight, 0f, 0.01f)]
    [InlineData(SettingsKeys.CameraOffsetY, float.NaN, 0f)]
    [InlineData(SettingsKeys.CameraRotationX, -5000f, -1000f)]
    [InlineData(SettingsKeys.CameraOffsetZ, float.MaxValue, 1000f)]
    public void Float_out_of_range_is_clamped_and_logged_once_naming_the_key(string key, float stored, float expected)
    {
        _services.Store.SetFloat(key, stored);
        // Single throws if the key is missing from the list or stands in it twice.
        FloatTuningRange range = Assert.IsType<FloatTuningRange>(TuningRanges.All.Single(r => r.Key == key));

        Assert.Equal(expected, range.Read());
        // The second read must clamp again but stay silent; the log is checked for exactly one
        // message below.
        Assert.Equal(expected, range.Read());

        string error = Assert.Single(_services.Log.Messages);
        Assert.Contains(key, error);
    }

    /// <summary>
    /// The cases clamp the stack size to between 2 and 10 and the discard stack size to between 0
    /// and 10, so an empty discard stack is allowed but a stack of 1 is not.
    /// </summary>
    [Theory]
    [InlineData(SettingsKeys.StackMaxSize, 100_000, 10)]
    [InlineData(SettingsKeys.StackMaxSize, int.MaxValue, 10)]
    [InlineData(SettingsKeys.DiscardStackMaxSize, int.MaxValue, 10)]
    [InlineData(SettingsKeys.DiscardStackMaxSize, -1, 0)]
    [InlineData(SettingsKeys.StackMaxSize, 1, 2)]
    public void Integer_out_of_range_is_clamped_and_logged_once_naming_the_key(string key, int stored, int expected)
    {
        _services.Store.SetInt(key, stored);
        IntTuningRange range = Assert.IsType<IntTuningRange>(TuningRanges.All.Single(r => r.Key == key));

        Assert.Equal(expected, range.Read());
        Assert.Equal(expected, range.Read());

        string error = Assert.Single(_services.Log.Messages);
        Assert.Contains(key, error);
    }

    [Fact]
    public void Values_in_range_and_missing_keys_read_unchanged_without_a_message()
    {
        // Both numbers sit exactly on a bound, 10 at the top and 0.01 at the bottom, so the bounds
        // themselves count as in range.
        _services.Store.SetInt(SettingsKeys.StackMaxSize, 10);
        _services.Store.SetFloat(SettingsKeys.CircleHeight, 0.01f);
        // A value of another kind is as good as missing: the default, which is in range.
        _services.Store.SetString(SettingsKeys.DiscardStackMaxSize, "seven");

        Assert.Equal(10, TuningRanges.StackMaxSize.Read());
        Assert.Equal(0.01f, TuningRanges.CircleHeight.Read());
        Assert.Equal(SettingsKeys.DiscardStackMaxSizeDefault, TuningRanges.DiscardStackMaxSize.Read());
        Assert.Empty(_services.Log.Messages);
    }

    [Fact]
    public void A_fresh_launch_reports_the_same_bad_value_again()
    {
        _services.Store.SetInt(SettingsKeys.StackMaxSize, 500);
        TuningRanges.StackMaxSize.Read();

        // Building a second host makes it the current platform, which stands for a new launch in
        // the same process.
        var relaunch = new TestHost(store: new MemorySettingsStore());
        relaunch.Store.SetInt(SettingsKeys.StackMaxSize, 500);
        TuningRanges.StackMaxSize.Read();

        // One message in each log shows that the second read went to the new host and was not
        // silenced by the first report.
        Assert.Single(_services.Log.Messages);
        Assert.Single(relaunch.Log.Messages);
    }

    [Fact]
    public void Every_tuning_default_lies_in_its_range()
    {
        // Clamping a default outside its range would log an error on a fresh install. A new kind
        // of range needs a case here, or the test fails.
        foreach (var range in TuningRanges.All)
        {
            switch (range)
            {
                case IntTuningRange i: Assert.InRange(i.Default, i.Min, i.Max); break;
                case FloatTuningRange f: Assert.InRange(f.Default, f.Min, f.Max); break;
                default: Assert.Fail("Unknown kind of tuning range for " + range.Key); break;
            }
        }
        // Keys must be unique, since a range is looked up by its key.
        Assert.Equal(TuningRanges.All.Count, TuningRanges.All.Select(r => r.Key).Distinct().Count());
    }
}
