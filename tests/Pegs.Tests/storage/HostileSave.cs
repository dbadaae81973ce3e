/*
 * Builds random damaged save directories for property tests, using FsCheck generators at the
 * bottom and a writer at the top. `Any` draws a list of prefs rows and, apart from them, the
 * contents of each other file; `WriteTo` then puts one such draw on disk. A null part stands for a
 * file that is not written, except that null `PrefsBytes` means the database is built from `Rows`.
 * Static fields are initialised from top to bottom, so each key list, generator and `Now` has to
 * stay above the fields that use it, with `Any` last.
 */
using System.Buffers.Binary;
using System.Text;
using FsCheck;
using FsCheck.Fluent;
using Microsoft.Data.Sqlite;
using Pegs.Storage;

namespace Pegs.Tests.Storage;

/// <summary>
/// A data directory as a hand edit, an older build or a damaged disk might leave it: every key the
/// game reads holding a value of any kind (or none), and odd cohort, leaderboard and choices files.
/// </summary>
public sealed record HostileSave(IReadOnlyList<HostileSave.Row> Rows, string? Cohort, string? Leaderboard, string? Choices, byte[]? PrefsBytes)
{
    /// <summary>One row of the prefs table: a kind as the store names it and a value, which may not match.</summary>
    public sealed record Row(string Key, string Kind, object? Value)
    {
        /// <summary>
        /// The value is shortened because a failing property prints the whole save, and one board
        /// text can run to many thousands of characters.
        /// </summary>
        public override string ToString() => $"{Key}={Kind}:{Shorten(Value)}";
    }

    public static readonly string[] IntKeys =
    [
        SettingsKeys.PivotCount, SettingsKeys.StackMaxSize, SettingsKeys.DiscardStackMaxSize, SettingsKeys.MarkingType,
        SettingsKeys.ColorSchemeType, SettingsKeys.IsDigitsEnabled, SettingsKeys.IsMergeOnDiscardPileEnabled,
        SettingsKeys.IsFingerTrackingEnabled, SettingsKeys.GlobalMoveId,
    ];

    public static readonly string[] FloatKeys =
    [
        SettingsKeys.CircleHeight, SettingsKeys.CameraOffsetX, SettingsKeys.CameraOffsetY, SettingsKeys.CameraOffsetZ,
        SettingsKeys.CameraRotationX, SettingsKeys.CameraRotationY, SettingsKeys.CameraRotationZ,
    ];

    /// <summary>
    /// These keys are not written under their bare names: `RowGens` adds a suffix to each and makes
    /// two rows of it, one per 32-bit half.
    /// </summary>
    public static readonly string[] LongKeys =
    [
        SettingsKeys.Progress, SettingsKeys.Score, SettingsKeys.Multiplier, SettingsKeys.BestScore, SettingsKeys.DiscardNextClearTime,
    ];

    public static readonly string[] BoardKeys =
    [
        SettingsKeys.TorusKey(0), SettingsKeys.TorusKey(1), SettingsKeys.TorusKey(2), SettingsKeys.TorusKey(3), SettingsKeys.TorusDiscard,
    ];

    /// <summary>
    /// Replaces the text a record makes for itself, which would show `Rows` only as a type name.
    /// Raw database bytes are reported by length alone.
    /// </summary>
    public override string ToString() =>
        $"rows [{string.Join(", ", Rows)}], cohort {Shorten(Cohort)}, leaderboard {Shorten(Leaderboard)}, choices {Shorten(Choices)}, "
        + $"prefs bytes {(PrefsBytes == null ? "none" : PrefsBytes.Length.ToString())}";

    /// <summary>Writes the save into <paramref name="dataDirectory"/>.</summary>
    public void WriteTo(string dataDirectory)
    {
        string prefs = Path.Combine(dataDirectory, "prefs.db");
        // Raw bytes win over `Rows`: when they are present no row reaches the disk, although
        // `ToString` still lists the rows.
        if (PrefsBytes != null)
        {
            File.WriteAllBytes(prefs, PrefsBytes);
        }
        else
        {
            // Without pooling, disposing the connection really closes the file, so no handle
            // lingers when a store opens the same path next.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = prefs, Pooling = false }.ToString());
            connection.Open();
            using var create = connection.CreateCommand();
            // The `value` column has no declared type, so SQLite keeps each value as it was bound.
            // An integer column would turn the text "7" into the number 7 and the mismatched row
            // would be lost. The statement fails if the table exists, so the directory must not
            // hold a prefs database yet.
            create.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)";
            create.ExecuteNonQuery();
            foreach (var row in Rows)
            {
                using var insert = connection.CreateCommand();
                // Should `Rows` repeat a key, the later row replaces the earlier one instead of
                // failing on the primary key.
                insert.CommandText = "INSERT OR REPLACE INTO prefs(key, kind, value) VALUES ($k, $t, $v)";
                insert.Parameters.AddWithValue("$k", row.Key);
                insert.Parameters.AddWithValue("$t", row.Kind);
                // SQLite keeps no not-a-number: it stores a null, which is what a NaN written to disk becomes.
                insert.Parameters.AddWithValue("$v", row.Value is null or double.NaN ? DBNull.Value : row.Value);
                insert.ExecuteNonQuery();
            }
        }
        // Null and empty differ here and in the next two lines: null writes nothing, while ""
        // creates an empty file.
        if (Cohort != null) File.WriteAllText(Path.Combine(dataDirectory, "cohort.txt"), Cohort);
        if (Leaderboard != null) File.WriteAllText(Path.Combine(dataDirectory, "leaderboard.json"), Leaderboard);
        if (Choices != null) File.WriteAllText(Path.Combine(dataDirectory, "sdk-choices.json"), Choices);
    }

    /// <summary>
    /// Strings are quoted first, so the text "null" differs from a missing value, and the quotes
    /// count towards the length: 100 characters become 102, shown as the first 60 followed by
    /// "...(102 chars)".
    /// </summary>
    private static string Shorten(object? value)
    {
        string text = value switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        return text.Length > 60 ? text[..60] + $"...({text.Length} chars)" : text;
    }

    // ----- generators -----

    private static readonly Gen<int> AnyInt = ArbMap.Default.GeneratorFor<int>();

    /// <summary>
    /// Boundary values are listed by hand and take 4 draws in 7, because FsCheck's own integers
    /// stay near zero and would hardly ever reach the ends of the range.
    /// </summary>
    public static readonly Gen<int> HostileInt = Gen.Frequency(
        (4, Gen.Elements(0, -1, 1, 2, 3, 4, 5, 7, 10, 11, 12, 999, 1000, 1001, 1011, 1012, 100_000, int.MaxValue, int.MinValue, int.MaxValue - 1)),
        (2, Gen.Choose(-20, 1100)),
        (1, AnyInt));

    /// <summary>
    /// 3.4e38 still fits a 32-bit float, while 1e300 does not and becomes infinity when narrowed to
    /// one.
    /// </summary>
    private static readonly Gen<double> HostileFloat = Gen.Frequency(
        (4, Gen.Elements(double.NaN, double.PositiveInfinity, double.NegativeInfinity, 3.4e38, -3.4e38, 1e300, -1e300,
            float.Epsilon, 0.0, -0.0, 0.01, 5.0, 1000.0, -1000.0, 1e6, 33.0, -27.5)),
        (1, ArbMap.Default.GeneratorFor<double>()));

    private static readonly long Now = Pegs.Services.FakeClock.DefaultStartTicks;

    /// <summary>
    /// 4294967295 and 4294967296 lie on either side of the point where a value spills from its low
    /// 32 bits into the high ones. `DateTime.MaxValue.Ticks + 1` is the first tick count a
    /// `DateTime` refuses.
    /// </summary>
    private static readonly Gen<long> HostileLong = Gen.Frequency(
        (4, Gen.Elements(long.MinValue, long.MaxValue, 0L, -1L, 1L, 4294967295L, 4294967296L,
            Now - TimeSpan.TicksPerDay * 365 * 1000, Now + TimeSpan.TicksPerDay * 365 * 1000, DateTime.MaxValue.Ticks,
            DateTime.MaxValue.Ticks + 1, Now, Now + TimeSpan.TicksPerMinute, 33_000_000_000_000L)),
        (1, ArbMap.Default.GeneratorFor<long>()));

    /// <summary>
    /// Encodes one marker byte followed by four little-endian bytes per element, all as Base64.
    /// Marker 1 with elements 2 and 3 gives 9 bytes, 01 02 00 00 00 03 00 00 00, or "AQIAAAADAAAA".
    /// An empty sequence still yields the marker byte.
    /// </summary>
    private static string ArrayText(byte marker, IEnumerable<int> elements)
    {
        int[] values = elements.ToArray();
        var bytes = new byte[1 + 4 * values.Length];
        bytes[0] = marker;
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i), values[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// Four draws in five have 0 to 12 elements, both ends included; the rest are far longer, up to
    /// 20,000 elements or 80,001 bytes before encoding.
    /// </summary>
    private static readonly Gen<int[]> Rings = Gen.Frequency(
        (4, Gen.Choose(0, 12).SelectMany(n => Gen.ArrayOf(Gen.Frequency((5, Gen.Choose(1, 11)), (1, Gen.Choose(1001, 1011)), (1, HostileInt)), n))),
        (1, Gen.Elements(100, 10_000, 20_000).SelectMany(n => Gen.ArrayOf(Gen.Choose(1, 11), n))));

    /// <summary>Board arrays right and wrong: rings, values no ring has, wrong length, wrong marker, not Base64 at all.</summary>
    private static readonly Gen<string> HostileArrayText = Gen.Frequency(
        (6, Rings.Select(r => ArrayText(1, r))),
        (1, Rings.Select(r => ArrayText(2, r))),
        (1, Gen.Elements("", "AQ", "AQ==", "AQMAAA==", "AQEAAAACAAAAAgEAAA", "!!not base64!!", "////", "AAAAAAAA", "===")),
        (1, Gen.ArrayOf(ArbMap.Default.GeneratorFor<byte>()).Select(Convert.ToBase64String)));

    /// <summary>Opening sequences and free text: numbers no ring has, junk between commas, long texts.</summary>
    private static readonly Gen<string> HostileText = Gen.Frequency(
        (3, Gen.Elements("", "1,2,3", "10,11,0,5", ",,,-1,abc,99999999999", "1;2;3", " 5 , 6 ", "∞,🎲", "\0",
            string.Join(",", Enumerable.Repeat("10", 5000)), new string('9', 10_000))),
        (1, ArbMap.Default.GeneratorFor<string>().Select(s => s ?? "")),
        (1, HostileArrayText));

    /// <summary>
    /// Half the draws come from `usual`; the other half ignore what the key normally holds, so an
    /// integer key may get a float or text row.
    /// </summary>
    private static Gen<Row> RowFor(string key, Gen<Row> usual) => Gen.Frequency(
        (4, usual),
        (1, HostileInt.Select(v => new Row(key, "int", (object?)(long)v))),
        (1, HostileFloat.Select(v => new Row(key, "float", (object?)v))),
        (1, HostileText.Select(v => new Row(key, "text", (object?)v))),
        // Rows this store never writes: kinds it does not know, values of the wrong type, nulls.
        (1, Gen.Elements(new Row(key, "int", "7"), new Row(key, "blob", 1L), new Row(key, "float", null), new Row(key, "text", 5L))));

    private static IEnumerable<Gen<Row?>> RowGens()
    {
        // Null stands for an absent key, one time in four; `Any` filters these out before building
        // the save.
        Gen<Row?> Maybe(Gen<Row> g) => Gen.Frequency((1, Gen.Constant<Row?>(null)), (3, g.Select(r => (Row?)r)));
        foreach (string key in IntKeys) yield return Maybe(RowFor(key, HostileInt.Select(v => new Row(key, "int", (object?)(long)v))));
        foreach (string key in FloatKeys) yield return Maybe(RowFor(key, HostileFloat.Select(v => new Row(key, "float", (object?)v))));
        yield return Maybe(RowFor(SettingsKeys.TorusPreSequence, HostileText.Select(v => new Row(SettingsKeys.TorusPreSequence, "text", (object?)v))));
        foreach (string key in BoardKeys) yield return Maybe(RowFor(key, HostileArrayText.Select(v => new Row(key, "text", (object?)v))));
        foreach (string key in LongKeys)
        {
            // The halves of one 64-bit value, or only one of them.
            string low = key + StoredValues.LowBitsSuffix, high = key + StoredValues.HighBitsSuffix;
            // The halves are drawn separately, so they may come from two different numbers. Each
            // is absent a quarter of the time, which leaves exactly one of them in 3 saves out of
            // 8.
            yield return Maybe(RowFor(low, HostileLong.Select(v => new Row(low, "int", (object?)(long)StoredValues.LowHalf(v)))));
            yield return Maybe(RowFor(high, HostileLong.Select(v => new Row(high, "int", (object?)(long)StoredValues.HighHalf(v)))));
        }
    }

    /// <summary>
    /// A null from FsCheck's string generator may pass through here, as it just means no cohort
    /// file; `HostileText` has to replace it with "" because it fills text rows.
    /// </summary>
    private static readonly Gen<string?> HostileCohort = Gen.Frequency(
        (2, Gen.Constant<string?>(null)),
        (3, Gen.Elements<string?>("", Pegs.Rules.Cohort.Tutorial, "Tap_Moves Zoning No_FS Discard_top_merge Discard_remove_all Camera_angle_50",
            "tap_moves", "Tutorial\n\n", "\r\n", "\0\0\0", new string('x', 100_000))),
        (1, ArbMap.Default.GeneratorFor<string>().Select(s => (string?)s)));

    /// <summary>
    /// The 10,000 opening brackets nest far beyond the 64 levels System.Text.Json accepts by
    /// default, and the 5,000 entries test sheer length.
    /// </summary>
    private static readonly Gen<string?> HostileLeaderboard = Gen.Frequency(
        (2, Gen.Constant<string?>(null)),
        (4, Gen.Elements<string?>("", "null", "{\"bestScore\": null}", "[]", "{", "{\"bestScore\": 5}", "{\"bestScore\": [null, null]}",
            "{\"bestScore\": [{\"score\": 9223372036854775807, \"timeTicks\": -1}, {\"score\": -9223372036854775808}]}",
            "{\"bestScore\": [" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"{{\"score\": {i}, \"timeTicks\": {i}}}")) + "]}",
            new string('[', 10_000))),
        (1, ArbMap.Default.GeneratorFor<string>().Select(s => (string?)s)));

    private static readonly Gen<string?> HostileChoices = Gen.Frequency(
        (3, Gen.Constant<string?>(null)),
        (2, Gen.Elements<string?>("null", "{", "{\"eventsEnabled\": \"yes\"}", "{\"ratingPromptTicks\": -9223372036854775808}",
            "{\"ratingPromptTicks\": 9223372036854775807, \"consentAnswered\": true}", "{\"eventsEnabled\": false}")));

    /// <summary>
    /// Kept to 2 draws in 14, since raw bytes discard the generated rows. One form is 216 bytes
    /// that open with SQLite's genuine 16-byte signature, so a check of the signature alone would
    /// accept it.
    /// </summary>
    private static readonly Gen<byte[]?> HostilePrefsBytes = Gen.Frequency(
        (12, Gen.Constant<byte[]?>(null)),
        (1, Gen.ArrayOf(ArbMap.Default.GeneratorFor<byte>()).Select(b => (byte[]?)b)),
        (1, Gen.Constant<byte[]?>(Encoding.ASCII.GetBytes("SQLite format 3\0" + new string('\xff', 200)))));

    public static readonly Gen<HostileSave> Any =
        from rows in Gen.CollectToList(RowGens())
        from cohort in HostileCohort
        from leaderboard in HostileLeaderboard
        from choices in HostileChoices
        from prefsBytes in HostilePrefsBytes
        select new HostileSave(rows.Where(r => r != null).Select(r => r!).ToList(), cohort, leaderboard, choices, prefsBytes);
}
