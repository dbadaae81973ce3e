/*
 * Pins how int arrays, flags and longs are laid out in the settings store, and what reading gives
 * for missing, damaged or half-present entries. The tests write through the static StoredValues or
 * a SavedIntArray and then look at the raw entry in the host's in-memory store, or seed the raw
 * entry and read it back. Both sides meet only because the TestHost is built before the first call
 * and its platform is the current one. The host's log shows whether a read complained.
 */
using Pegs.Storage;
using Pegs.Tests.Support;

namespace Pegs.Tests.Storage;

/// <summary>
/// The current platform is static state, so the classes that replace it share one xUnit collection,
/// whose tests do not run in parallel.
/// </summary>
[Collection("Platform")]
public sealed class StoredValuesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees the entries or messages of
    /// another.
    /// </summary>
    private readonly TestHost _services = new();

    public void Dispose() => Platform.Uninstall();

    private MemorySettingsStore Store => _services.Store;

    /// <summary>
    /// The layout is one marker byte and four bytes per element, lowest byte first: 258 is written
    /// as 2, 1, 0, 0, and three elements take 1 + 4 × 3 = 13 bytes before Base64.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "AQ==")]
    [InlineData(new[] { 3 }, "AQMAAAA=")]
    [InlineData(new[] { 1, 2, 258 }, "AQEAAAACAAAAAgEAAA==")]
    [InlineData(new[] { -1 }, "Af////8=")]
    [InlineData(new[] { int.MinValue, int.MaxValue, 1003 }, "AQAAAID///9/6wMAAA==")]
    public void IntArray_is_stored_as_marker_and_little_endian_elements_in_base64(int[] array, string text)
    {
        Assert.True(StoredValues.SetIntArray("k", array));

        // For the empty array this is the check that counts: reading a missing key with default
        // size 0 would give an empty array as well.
        Assert.Equal(text, Store.GetString("k", "missing"));
        Assert.Equal(array, StoredValues.GetIntArray("k", 0, 0));
        Assert.Empty(_services.Log.Messages);
    }

    [Fact]
    public void IntArray_from_part_of_a_reused_buffer_stores_only_that_part()
    {
        // The two 99s lie outside the span; storing the whole buffer would give a longer text than
        // the three-element one expected below.
        int[] buffer = [1, 2, 258, 99, 99];

        StoredValues.SetIntArray("k", buffer.AsSpan(0, 3));

        Assert.Equal("AQEAAAACAAAAAgEAAA==", Store.GetString("k", ""));
    }

    [Fact]
    public void IntArray_rewritten_unchanged_keeps_the_same_text_instance()
    {
        StoredValues.SetIntArray("k", [4, 5]);
        string first = Store.GetString("k", "");

        StoredValues.SetIntArray("k", [4, 5]);

        // Same compares references, so an equal but newly built string would fail. The count of 2
        // shows that the second call still reached the store.
        Assert.Same(first, Store.GetString("k", ""));
        Assert.Equal(2, Store.WriteCount);
    }

    // A peg's rings saved every frame: each step writes (or not) and then saves the peg's values.
    public static TheoryData<string, Action<MemorySettingsStore>, int[], int[]> SavedArraySteps => new()
    {
        { "unchanged", _ => { }, [4, 5], [4, 5] },
        { "a ring added", _ => { }, [4, 5, 6], [4, 5, 6] },
        { "a ring merged into the next value", _ => { }, [4, 6], [4, 6] },
        { "a ring taken off", _ => { }, [4], [4] },
        // A new game clears the board through the store, then the same rings are saved again.
        { "cleared by someone else", store => StoredValues.SetIntArray("peg", []), [4, 5], [4, 5] },
        { "another text written by someone else", store => store.SetString("peg", "AQcAAAA="), [4, 5], [4, 5] },
    };

    [Theory]
    [MemberData(nameof(SavedArraySteps))]
    public void A_board_saved_every_frame_stores_its_rings_whatever_happened_between(string step, Action<MemorySettingsStore> between, int[] next, int[] stored)
    {
        // One instance makes all the saves, because what it keeps from the last one is under test.
        // In the "cleared by someone else" case the store holds an empty array while the rings to
        // save are still [4, 5]; skipping the write because the rings had not changed would leave
        // the peg empty.
        var saved = new SavedIntArray("peg");
        Assert.True(saved.Save([4, 5]));

        between(Store);
        Assert.True(saved.Save(next), step);

        Assert.Equal(stored, StoredValues.GetIntArray("peg", 0, 0));
        // And once more unchanged, the path that skips the encoding.
        Assert.True(saved.Save(next));
        Assert.Equal(stored, StoredValues.GetIntArray("peg", 0, 0));
    }

    [Fact]
    public void A_board_save_the_store_refused_is_made_again_once_it_takes_writes()
    {
        // A refused save must not count as the last one saved. If it did, the second [3] would
        // look unchanged and the store would stay at [1, 2].
        var saved = new SavedIntArray("peg");
        Assert.True(saved.Save([1, 2]));
        Store.RefuseWrites = true;
        Assert.False(saved.Save([3]));
        Store.RefuseWrites = false;

        Assert.True(saved.Save([3]));

        Assert.Equal([3], StoredValues.GetIntArray("peg", 0, 0));
    }

    [Fact]
    public void IntArray_longer_than_the_stack_buffer_round_trips()
    {
        // The 700 values run from -300 to 399 and need 1 + 4 × 700 = 2801 bytes.
        int[] array = Enumerable.Range(-300, 700).ToArray();

        StoredValues.SetIntArray("long", array);

        Assert.Equal(array, StoredValues.GetIntArray("long", 0, 0));
    }

    /// <summary>
    /// A key that was never written is no error: the result has defaultSize elements, each equal to
    /// defaultValue, and nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new int[0])]
    [InlineData(7, 3, new[] { 7, 7, 7 })]
    public void Missing_array_gives_the_default_filled_array(int defaultValue, int defaultSize, int[] expected)
    {
        Assert.Equal(expected, StoredValues.GetIntArray("never", defaultValue, defaultSize));
        Assert.Empty(_services.Log.Messages);
    }

    [Theory]
    // Six bytes: not 1 + 4n.
    [InlineData("AQIDBAUG", "Corrupt preference file for bad")]
    // An empty text decodes to no bytes, not even the marker.
    [InlineData("", "Corrupt preference file for bad")]
    // Five bytes with the marker 2.
    [InlineData("AgEAAAA=", "bad is not a Int32 array")]
    // Not Base64 at all.
    [InlineData("**not base64**", "Corrupt preference file for bad")]
    [InlineData("AQ=", "Corrupt preference file for bad")]
    public void Damaged_array_reads_empty_and_logs_one_error(string stored, string message)
    {
        // Written straight to the store, since SetIntArray could not produce such a text.
        Store.SetString("bad", stored);

        // The default-filled array would be 7, 7: a damaged entry must not fall back to it.
        Assert.Empty(StoredValues.GetIntArray("bad", 7, 2));

        Assert.Equal([message], _services.Log.Messages);
        // Reading does not repair or delete the entry; the damaged text is still there afterwards.
        Assert.Equal(stored, Store.GetString("bad", "gone"));
    }

    [Fact]
    public void Array_key_holding_an_integer_reads_as_damaged()
    {
        // The key exists but holds no text, so it must count as damaged and not as missing, which
        // would give 7, 7.
        Store.SetInt("bad", 5);

        Assert.Empty(StoredValues.GetIntArray("bad", 7, 2));
        Assert.Equal(["Corrupt preference file for bad"], _services.Log.Messages);
    }

    /// <summary>
    /// The default matters only while the key is missing. A stored 2 reads false even when the
    /// default is true.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(2, false, false)]
    [InlineData(-1, true, false)]
    public void Flag_is_true_exactly_when_the_integer_is_1(int? stored, bool defaultFlag, bool expected)
    {
        // A null leaves the key unset, which is how the first two cases reach the default.
        if (stored is int value)
        {
            Store.SetInt("flag", value);
        }

        Assert.Equal(expected, StoredValues.GetBool("flag", defaultFlag));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Flag_is_written_as_1_or_0(bool flag, int stored)
    {
        Assert.True(StoredValues.SetBool("flag", flag));
        // The fallback 99 is neither 1 nor 0, so a flag that was not written cannot pass.
        Assert.Equal(stored, Store.GetInt("flag", 99));
    }

    [Fact]
    public void Refused_writes_report_false_and_change_nothing()
    {
        // An entry from before the refusal shows that a failed write leaves the old text; the
        // other keys show that none is created.
        Store.SetString("arr", "AQ==");
        Store.RefuseWrites = true;

        Assert.False(StoredValues.SetIntArray("arr", [1]));
        Assert.False(StoredValues.SetIntArray("new", []));
        Assert.False(StoredValues.SetBool("flag", true));
        StoredValues.SetLong("long", 5);

        Assert.Equal("AQ==", Store.GetString("arr", ""));
        Assert.False(Store.HasKey("new"));
        Assert.False(Store.HasKey("flag"));
        Assert.False(Store.HasKey("long_lowBits"));
    }

    /// <summary>
    /// A long takes two int entries, the low and the high 32 bits. 4294967295 has all low bits set
    /// and no high ones, so it is stored as -1 and 0. Joining them must not spread the sign of the
    /// low half, or this value would come back as -1.
    /// </summary>
    [Theory]
    [InlineData(-1L, -1, -1)]
    [InlineData(4294967296L, 0, 1)]
    [InlineData(4294967295L, -1, 0)]
    [InlineData(0L, 0, 0)]
    [InlineData(long.MinValue, 0, int.MinValue)]
    [InlineData(long.MaxValue, -1, int.MaxValue)]
    [InlineData(639000000000000000L, 1266253824, 148778781)]
    public void Long_is_split_into_signed_halves_and_read_back_whole(long value, int low, int high)
    {
        StoredValues.SetLong("Score", value);

        Assert.Equal(low, Store.GetInt("Score_lowBits", 12345));
        Assert.Equal(high, Store.GetInt("Score_highBits", 12345));
        // Only the two suffixed keys are written, not the bare one.
        Assert.False(Store.HasKey("Score"));
        Assert.Equal(value, StoredValues.GetLong("Score", 7));
    }

    /// <summary>
    /// With low missing, high 2 and default 1, the result takes 2 as its high half and the
    /// default's low half, 1. A stored low of -1 over default 0 gives 4294967295, again without
    /// sign extension.
    /// </summary>
    [Theory]
    // Each missing half falls back to its own half of the default.
    [InlineData(null, null, 1L, 1L)]
    [InlineData(5, null, 1L, 5L)]
    [InlineData(null, 2, 1L, (2L << 32) | 1)]
    [InlineData(-1, null, 0L, 4294967295L)]
    [InlineData(null, null, -4294967296L, -4294967296L)]
    public void Long_with_a_missing_half_mixes_stored_and_default_bits(int? low, int? high, long defaultValue, long expected)
    {
        // A null half is left out of the store, so that reading has to take it from the default.
        if (low is int l)
        {
            Store.SetInt(SettingsKeys.Multiplier + "_lowBits", l);
        }
        if (high is int h)
        {
            Store.SetInt(SettingsKeys.Multiplier + "_highBits", h);
        }

        Assert.Equal(expected, StoredValues.GetLong(SettingsKeys.Multiplier, defaultValue));
    }
}
