using Pegs.Storage;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A saved game of four pegs of eight rings, written into a data directory for the real program.
/// No ring is an 11 (its stars twinkle), so that the board holds still once it has settled.
/// </summary>
public static class FullBoard
{
    public const int Width = 540;
    public const int Height = 960;
    /// <summary>The random seed the window runs take, so the queue deals the same rings each time.</summary>
    public const string RandomSeed = "1";
    /// <summary>Frames after which the dealt rings have slid into place.</summary>
    public const int SettledFrames = 120;
    public const string ReferencePicture = "full-board-540x960.png";

    private static readonly int[][] Stacks =
    [
        [1, 2, 3, 4, 5, 6, 7, 8],
        [2, 3, 4, 5, 6, 7, 8, 9],
        [3, 4, 5, 6, 7, 8, 9, 1],
        [4, 5, 6, 7, 8, 9, 1, 6],
    ];

    /// <summary>
    /// Writes the board into <paramref name="root"/>/data and returns that path. With
    /// <paramref name="discardCountdown"/> the discard peg also holds a ring and counts down an hour,
    /// so its label changes every second. With <paramref name="bare"/> the pegs hold no rings.
    /// </summary>
    public static string Seed(string root, bool discardCountdown = false, bool bare = false)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        using var store = SqliteSettingsStore.Open(data, new RecordingErrorLog());
        store.SetString(SettingsKeys.TorusPreSequence, "6");
        for (int i = 0; i < Stacks.Length; i++) store.SetString(SettingsKeys.TorusKey(i), Encode(bare ? [] : Stacks[i]));
        if (discardCountdown)
        {
            store.SetString(SettingsKeys.TorusDiscard, Encode([2]));
            long due = DateTime.Now.AddHours(1).Ticks;
            store.SetInt(SettingsKeys.DiscardNextClearTime + StoredValues.LowBitsSuffix, StoredValues.LowHalf(due));
            store.SetInt(SettingsKeys.DiscardNextClearTime + StoredValues.HighBitsSuffix, StoredValues.HighHalf(due));
        }
        store.Flush();
        // A returning player has answered the privacy prompt; it would cover the board.
        new StandInChoices(data, new RecordingErrorLog()).AnswerConsent(true);
        return data;
    }

    /// <summary>The picture of the board kept in the tests' data folder.</summary>
    public static PngImage Reference() => PngImage.Load(Path.Combine(AppContext.BaseDirectory, "desktop", "data", ReferencePicture));

    /// <summary>The stored form of a ring array: a marker byte, then each value as 4 little-endian bytes.</summary>
    public static string Encode(int[] values)
    {
        var bytes = new byte[1 + 4 * values.Length];
        bytes[0] = 1;
        for (int i = 0; i < values.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(1 + 4 * i), values[i]);
        return Convert.ToBase64String(bytes);
    }
}
