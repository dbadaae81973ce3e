using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Pegs.Storage;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// The one place that lays flags, 64-bit integers and integer arrays over the store's plain
/// integers and texts. Saved games from earlier builds must read back, so the layouts are fixed:
/// a flag is the integer 1 or 0; a 64-bit integer is two signed halves under key + "_lowBits" and
/// key + "_highBits"; an integer array is Base64 of a marker byte 1 followed by every element as
/// four little-endian bytes.
/// </summary>
public static class StoredValues
{
    public const string LowBitsSuffix = "_lowBits";
    public const string HighBitsSuffix = "_highBits";

    /// <summary>First byte of every stored integer array: the element type is Int32.</summary>
    public const byte Int32ArrayMarker = 1;
    public const string Int32TypeName = "Int32";
    public const string CorruptMessagePrefix = "Corrupt preference file for ";

    private const int ElementBytes = sizeof(int);
    private const int HeaderBytes = 1;

    /// <summary>Board arrays are a handful of rings; encode them on the stack up to this size.</summary>
    private const int StackBytesLimit = 256;

    // The suffixed keys of the 64-bit values written every frame ("DiscardNextClearTime"),
    // made once per key instead of concatenated on every call.
    // (A class, not a tuple: a dictionary over a value type would be compiled at launch, one over
    // references shares code compiled ahead of time.)
    private static readonly ConcurrentDictionary<string, HalfKeyPair> HalfKeyCache = new(StringComparer.Ordinal);

    /// <summary>Writes a text; true when the store took the write, false when it refused it.</summary>
    internal static bool TrySetString(ISettingsStore store, string key, string value)
    {
        try
        {
            store.SetString(key, value);
            return true;
        }
        catch (SettingsWriteException)
        {
            return false;
        }
    }

    /// <summary>Stores the array; true when the store took the write, false when it refused it.</summary>
    public static bool SetIntArray(string key, int[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        return SetIntArray(key, (ReadOnlySpan<int>)array);
    }

    /// <summary>Stores the elements, so a caller saving every frame can pass a reused buffer
    /// instead of a new array; true when the store took the write, false when it refused it.</summary>
    public static bool SetIntArray(string key, ReadOnlySpan<int> array)
    {
        int byteCount = HeaderBytes + ElementBytes * array.Length;
        int charCount = Base64Length(byteCount);

        byte[]? rentedBytes = null;
        char[]? rentedChars = null;
        Span<byte> bytes = byteCount <= StackBytesLimit
            ? stackalloc byte[StackBytesLimit]
            : (rentedBytes = ArrayPool<byte>.Shared.Rent(byteCount));
        Span<char> chars = charCount <= StackBytesLimit * 2
            ? stackalloc char[StackBytesLimit * 2]
            : (rentedChars = ArrayPool<char>.Shared.Rent(charCount));
        try
        {
            bytes = bytes[..byteCount];
            bytes[0] = Int32ArrayMarker;
            for (int i = 0; i < array.Length; i++)
            {
                // Little-endian whatever the machine, so saves move between machines.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.Slice(HeaderBytes + ElementBytes * i, ElementBytes), array[i]);
            }
            Convert.TryToBase64Chars(bytes, chars, out int written);
            ReadOnlySpan<char> text = chars[..written];

            ISettingsStore store = Platform.Current.Settings;
            // The board is saved every frame and mostly unchanged: hand the store the text it
            // already holds rather than allocate an equal one. The store still sees the write.
            string held = store.GetString(key, string.Empty);
            return TrySetString(store, key, text.SequenceEqual(held) ? held : new string(text));
        }
        finally
        {
            if (rentedBytes != null)
            {
                ArrayPool<byte>.Shared.Return(rentedBytes);
            }
            if (rentedChars != null)
            {
                ArrayPool<char>.Shared.Return(rentedChars);
            }
        }
    }

    /// <summary>
    /// The stored array; a key holding nothing gives <paramref name="defaultSize"/> copies of
    /// <paramref name="defaultValue"/>. A damaged entry (not Base64, wrong length, wrong marker)
    /// gives an empty array and logs an error; the entry stays until the key is next written.
    /// </summary>
    public static int[] GetIntArray(string key, int defaultValue, int defaultSize)
    {
        ISettingsStore store = Platform.Current.Settings;
        if (!store.HasKey(key))
        {
            var filled = new int[Math.Max(0, defaultSize)];
            Array.Fill(filled, defaultValue);
            return filled;
        }

        string text = store.GetString(key, string.Empty);
        byte[] buffer = new byte[(text.Length / 4 + 1) * 3];
        if (!Convert.TryFromBase64String(text, buffer, out int byteCount))
        {
            // Not Base64 at all: as damaged as a wrong length.
            Platform.Current.Log.Error(CorruptMessagePrefix + key);
            return [];
        }
        // An empty text decodes to no bytes: not even the marker, so it is damaged too.
        if (byteCount == 0 || (byteCount - HeaderBytes) % ElementBytes != 0)
        {
            Platform.Current.Log.Error(CorruptMessagePrefix + key);
            return [];
        }
        if (buffer[0] != Int32ArrayMarker)
        {
            Platform.Current.Log.Error(key + " is not a " + Int32TypeName + " array");
            return [];
        }

        var result = new int[(byteCount - HeaderBytes) / ElementBytes];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(HeaderBytes + ElementBytes * i, ElementBytes));
        }
        return result;
    }

    /// <summary>Stores 1 or 0; true when the store took the write, false when it refused it.</summary>
    public static bool SetBool(string key, bool value)
    {
        try
        {
            Platform.Current.Settings.SetInt(key, value ? 1 : 0);
            return true;
        }
        catch (SettingsWriteException)
        {
            return false;
        }
    }

    /// <summary>True exactly when the stored integer is 1; a stored 2 reads as false.</summary>
    public static bool GetBool(string key, bool defaultValue) =>
        Platform.Current.Settings.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores the two halves. A refused write is not reported: no caller could act on it.</summary>
    public static void SetLong(string key, long value)
    {
        (string low, string high) = HalfKeys(key);
        ISettingsStore store = Platform.Current.Settings;
        try
        {
            store.SetInt(low, LowHalf(value));
            store.SetInt(high, HighHalf(value));
        }
        catch (SettingsWriteException)
        {
            // Nothing raises errors to the game; the next write of the key tries again.
        }
    }

    /// <summary>Joins the halves; each missing half falls back to its own half of the default.</summary>
    public static long GetLong(string key, long defaultValue)
    {
        (string low, string high) = HalfKeys(key);
        ISettingsStore store = Platform.Current.Settings;
        int lowBits = store.GetInt(low, LowHalf(defaultValue));
        int highBits = store.GetInt(high, HighHalf(defaultValue));
        return Join(lowBits, highBits);
    }

    /// <summary>Bits 0 to 31 as a signed integer with the same bits.</summary>
    public static int LowHalf(long value) => unchecked((int)value);

    /// <summary>Bits 32 to 63 as a signed integer with the same bits.</summary>
    public static int HighHalf(long value) => unchecked((int)(value >> 32));

    /// <summary>The low half is taken as unsigned so it never sign-extends into the high half.</summary>
    public static long Join(int lowBits, int highBits) => ((long)highBits << 32) | (uint)lowBits;

    private static int Base64Length(int byteCount) => (byteCount + 2) / 3 * 4;

    private static (string Low, string High) HalfKeys(string key)
    {
        if (!HalfKeyCache.TryGetValue(key, out var keys))
        {
            keys = new HalfKeyPair(key + LowBitsSuffix, key + HighBitsSuffix);
            HalfKeyCache.TryAdd(key, keys);
        }
        return (keys.Low, keys.High);
    }

    private sealed record HalfKeyPair(string Low, string High);
}
