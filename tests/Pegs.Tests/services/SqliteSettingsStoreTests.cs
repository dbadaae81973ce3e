/*
 * Tests SqliteSettingsStore on a real database file: plain saving and reloading, the work done by
 * a flush, and recovery from locked, damaged or unreachable files. Open stands for a launch of the
 * game, so tests dispose one store and open another to see what was kept. The Raw helpers go round
 * the store with their own connections, to look at the rows, plant bad ones or hold a lock.
 * MakeDamagedFile and MakeTenRows prepare the broken databases that the recovery tests start from.
 */
using Microsoft.Data.Sqlite;

namespace Pegs.Tests.Services;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly RecordingErrorLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string DbPath => _dir.File(SqliteSettingsStore.FileName);

    private SqliteSettingsStore Open() => SqliteSettingsStore.Open(_dir.Path, _log);

    [Fact]
    public void Values_of_every_kind_survive_a_reopen()
    {
        using (var store = Open())
        {
            store.SetInt("i", -7);
            // 0.1f has no exact binary form, so it must come back as the same float after being
            // stored as a database real.
            store.SetFloat("f", 0.1f);
            store.SetFloat("neg", -27.5f);
            store.SetString("t", "AQEAAAACAAAAAgEAAA==");
            store.SetString("empty", "");
            store.Flush();
        }

        using var reopened = Open();
        Assert.Equal(-7, reopened.GetInt("i", 0));
        Assert.Equal(0.1f, reopened.GetFloat("f", 0));
        Assert.Equal(-27.5f, reopened.GetFloat("neg", 0));
        Assert.Equal("AQEAAAACAAAAAgEAAA==", reopened.GetString("t", "x"));
        // The default "x" tells a stored empty string from a missing key.
        Assert.Equal("", reopened.GetString("empty", "x"));
        Assert.True(reopened.HasKey("empty"));
        Assert.False(reopened.HasKey("never"));
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void Rows_keep_their_kind_and_a_read_of_another_kind_gives_the_default()
    {
        using (var store = Open())
        {
            store.SetInt("i", 3);
            store.SetFloat("f", 2.5f);
            store.SetString("t", "3");
            store.SetInt("changes", 1);
            store.SetString("changes", "now text");
            store.Flush();

            // The text "3" is not turned into a number: a kind that does not match counts as no
            // value, and the default 9 comes back.
            Assert.Equal(9, store.GetInt("t", 9));
            Assert.Equal(9f, store.GetFloat("i", 9f));
            Assert.Equal("d", store.GetString("f", "d"));
            Assert.Equal(9, store.GetInt("changes", 9));
        }

        // Checks both the kind column and the type SQLite really stored. The key "changes" must
        // have one row, of its latest kind.
        Assert.Equal(
            [("changes", "text", "text"), ("f", "float", "real"), ("i", "int", "integer"), ("t", "text", "text")],
            RawRows("SELECT key, kind, typeof(value) FROM prefs ORDER BY key"));
    }

    [Fact]
    public void Unchanged_writes_mark_nothing_and_flush_writes_nothing()
    {
        using var store = Open();
        store.SetInt("score", 10);
        store.SetString("board", "AQ==");
        store.Flush();
        Assert.Equal(2, store.LastFlushRowCount);

        // The board is saved every frame; an unchanged board must cost no disk write.
        store.SetInt("score", 10);
        // Builds a new string object with the same characters, so the store must compare by
        // content and not by reference.
        store.SetString("board", new string("AQ==".AsSpan()));
        Assert.Equal(0, store.DirtyCount);
        store.Flush();

        Assert.Equal(0, store.LastFlushRowCount);
        // Still 1 from the first flush: a flush with nothing to write must not even commit an
        // empty transaction.
        Assert.Equal(1, store.CommittedTransactions);

        store.SetInt("score", 11);
        store.SetInt("score", 12);
        store.Flush();
        // The two changes to one key between flushes, 11 and then 12, end up as a single row
        // write.
        Assert.Equal(1, store.LastFlushRowCount);
        // Two rows from the first flush, none from the second and one from the third.
        Assert.Equal(3, store.TotalRowsWritten);
    }

    [Fact]
    public void A_value_changed_and_changed_back_before_a_flush_still_writes_the_last_value()
    {
        using (var store = Open())
        {
            store.SetInt("k", 1);
            store.Flush();
            store.SetInt("k", 2);
            store.SetInt("k", 1);
            store.Flush();
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("k", 0));
    }

    [Fact]
    public void Flush_writes_every_dirty_key_in_one_transaction()
    {
        using var store = Open();
        for (int i = 0; i < 20; i++)
        {
            store.SetInt("k" + i, i);
        }

        store.Flush();

        Assert.Equal(20, store.LastFlushRowCount);
        // One transaction makes the flush all or nothing, and spares a commit for each key.
        Assert.Equal(1, store.CommittedTransactions);
        Assert.Equal(20, RawRows("SELECT key, kind, value FROM prefs").Count);
        // The write-ahead mode is recorded in the database file, so this separate connection sees
        // it too.
        Assert.Equal("wal", RawScalar("PRAGMA journal_mode"));
    }

    [Fact]
    public void A_flush_that_fails_is_logged_once_and_its_keys_are_written_by_a_later_flush()
    {
        using var store = Open();
        store.SetInt("k", 1);
        store.Flush();

        using (SqliteConnection other = RawConnection())
        {
            // Another process holding the write lock: the store must neither hang nor lose the value.
            using SqliteCommand hold = other.CreateCommand();
            // Takes the write lock at once without changing a row.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            store.SetInt("k", 2);
            store.Flush();

            // The key must stay marked after the failure, as that mark is what makes the later
            // flush write it.
            Assert.Equal(1, store.DirtyCount);
            Assert.Single(_log.Messages);
        }

        // Leaving the block closed the other connection, which ended its transaction and gave up
        // the lock.
        store.Flush();

        Assert.Equal(0, store.DirtyCount);
        Assert.Equal(2, Convert.ToInt32(RawScalar("SELECT value FROM prefs WHERE key = 'k'")));
    }

    [Fact]
    public void Keys_and_values_are_stored_as_given_even_when_they_look_like_sql()
    {
        // The quote would end an SQL literal if the text were spliced into a statement, so both
        // key and value have to travel as data.
        const string nasty = "x'); DROP TABLE prefs; --";
        using (var store = Open())
        {
            store.SetString(nasty, nasty);
            store.Flush();
        }

        using var reopened = Open();
        Assert.Equal(nasty, reopened.GetString(nasty, ""));
    }

    [Fact]
    public void A_row_that_cannot_be_read_is_skipped_with_a_logged_error()
    {
        using (var store = Open())
        {
            store.SetInt("good", 5);
            store.Flush();
        }
        // The first row has a known kind with a value that does not fit it, the second a kind the
        // store does not know. Each is worth one message.
        RawExecute("INSERT INTO prefs(key, kind, value) VALUES ('bad', 'int', 'not a number'), ('odd', 'blob', 1)");

        using var reopened = Open();

        Assert.Equal(5, reopened.GetInt("good", 0));
        Assert.False(reopened.HasKey("bad"));
        Assert.False(reopened.HasKey("odd"));
        Assert.Equal(2, _log.Messages.Count);
        // Single bad rows do not make the file a damaged one, so it stays in place.
        Assert.Null(reopened.MovedAsidePath);
    }

    // What each damage leaves readable: nothing of a file that is not a database any more, the
    // rows outside a wrecked page, the one well-formed row of a foreign table.
    public static TheoryData<string, int, int> Damages => new()
    {
        { "garbage", 0, 0 },
        { "header", 0, 0 },
        { "page", 300, 400 },
        { "foreign table", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_on_what_could_be_read(string damage, int leastKept, int mostKept)
    {
        byte[] damaged = MakeDamagedFile(damage);
        // Written after MakeDamagedFile, whose own store may use a file of this name. The log
        // belongs to the damaged database and must move aside with it, or the fresh database would
        // start beside a foreign log.
        File.WriteAllBytes(DbPath + "-wal", [1, 2, 3]);

        using (var store = Open())
        {
            Assert.True(store.IsPersistent);
            Assert.NotNull(store.MovedAsidePath);
            Assert.StartsWith(DbPath + ".corrupt-", store.MovedAsidePath);
            // The file put aside must be byte for byte the damaged one, so nothing in it is lost
            // by the salvage.
            Assert.Equal(damaged, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(store.MovedAsidePath + "-wal"));
            Assert.InRange(store.SalvagedCount, leastKept, mostKept);
            // The foreign table also reports its unreadable rows before it is found unusable.
            Assert.Contains("damaged", _log.Messages[^1]);
            Assert.Contains(store.MovedAsidePath!, _log.Messages[^1]);

            store.SetInt("fresh", 1);
            store.Flush();
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("fresh", 0));
        Assert.Null(reopened.MovedAsidePath);
        int kept = Enumerable.Range(0, 400).Count(i => reopened.HasKey("k" + i));
        // The second launch finds a sound file, so nothing is salvaged again; the kept rows are
        // now ordinary ones.
        Assert.Equal(0, reopened.SalvagedCount);
        Assert.InRange(kept, leastKept, mostKept);
        for (int i = 0; i < 400; i++)
        {
            if (damage == "page" && reopened.HasKey("k" + i)) Assert.Equal(new string('v', 40), reopened.GetString("k" + i, ""));
        }
        if (damage == "foreign table") Assert.Equal(3, reopened.GetInt("k1", 0));
        Assert.Single(Directory.GetFiles(_dir.Path, SqliteSettingsStore.FileName + ".corrupt-*-wal"));
    }

    [Fact]
    public void An_index_missing_rows_is_found_and_every_row_is_read_back_the_newest_of_two_winning()
    {
        // Two files made alike, row for row, but for the keys of the last five rows: the key
        // index of the second, put into the first, has as many entries as the table has rows
        // (so a quick check passes) but misses k5 to k9.
        string other = _dir.File("other.db");
        MakeTenRows(DbPath, i => "k" + i);
        MakeTenRows(other, i => (i < 5 ? "k" : "x") + i);
        // The automatic index is the one SQLite makes for the primary key of prefs.
        long indexPage = Convert.ToInt64(RawScalar("SELECT rootpage FROM sqlite_master WHERE name = 'sqlite_autoindex_prefs_1'"));
        long pageSize = Convert.ToInt64(RawScalar("PRAGMA page_size"));
        byte[] bytes = File.ReadAllBytes(DbPath);
        // SQLite numbers pages from 1, so page p starts at byte (p - 1) * pageSize; page 3 of 4096
        // bytes would start at 8192.
        Array.Copy(File.ReadAllBytes(other), (indexPage - 1) * pageSize, bytes, (indexPage - 1) * pageSize, pageSize);
        File.WriteAllBytes(DbPath, bytes);
        Assert.Equal("ok", RawScalar("PRAGMA quick_check"));
        // A write through the broken index cannot find k7 and adds a second, newer row for it.
        RawExecute("INSERT INTO prefs(key, kind, value) VALUES ('k7', 'int', 70) ON CONFLICT(key) DO UPDATE SET value = excluded.value");
        // NOT INDEXED forces a scan of the table itself; a lookup through the broken index would
        // miss the older row.
        Assert.Equal(2L, RawScalar("SELECT count(*) FROM prefs NOT INDEXED WHERE key = 'k7'"));

        using (var store = Open())
        {
            Assert.NotNull(store.MovedAsidePath);
            // The table holds 11 rows, but the two for k7 make one key, which leaves 10.
            Assert.Equal(10, store.SalvagedCount);
            store.SetInt("k8", 80);
            store.Flush();
        }

        using var reopened = Open();
        Assert.Null(reopened.MovedAsidePath);
        // k7 has the 70 of its newer row and k8 the 80 set after the salvage; the others keep
        // their first values.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 70, 80, 9], Enumerable.Range(0, 10).Select(i => reopened.GetInt("k" + i, -1)));
        Assert.Equal("ok", RawScalar("PRAGMA integrity_check"));
    }

    [Fact]
    public void A_file_that_cannot_be_reached_is_left_alone_and_the_store_runs_in_memory()
    {
        // A folder where the file should be: not damage, so nothing may be moved.
        Directory.CreateDirectory(DbPath);

        using var store = Open();
        store.SetInt("k", 4);
        store.Flush();

        Assert.False(store.IsPersistent);
        Assert.Equal(4, store.GetInt("k", 0));
        Assert.True(Directory.Exists(DbPath));
        // The one entry is the folder itself: no copy was put aside and no other file was made.
        Assert.Single(Directory.GetFileSystemEntries(_dir.Path));
        Assert.Single(_log.Messages);
    }

    [Fact]
    public void A_store_that_could_not_make_its_file_saves_once_it_can()
    {
        Directory.CreateDirectory(DbPath);
        using var store = Open();
        store.SetInt("k", 4);
        store.Flush();
        Assert.False(store.IsPersistent);

        Directory.Delete(DbPath);
        store.SetInt("later", 5);
        // Trying to open the file again is tied to the number of flushes, so this many must
        // include an attempt.
        for (int i = 0; i < SqliteSettingsStore.ReopenEveryFlushes; i++) store.Flush();

        Assert.True(store.IsPersistent);
        Assert.Equal(0, store.DirtyCount);
        // One message for the failed opening and one more by the time saving works, not one for
        // each flush.
        Assert.Equal(2, _log.Messages.Count);
        // The value set before the file could be made must be written too, not just the one set
        // afterwards.
        Assert.Equal(4, Convert.ToInt32(RawScalar("SELECT value FROM prefs WHERE key = 'k'")));
        Assert.Equal(5, Convert.ToInt32(RawScalar("SELECT value FROM prefs WHERE key = 'later'")));
    }

    [Fact]
    public void A_save_that_could_not_be_read_at_launch_is_never_written_over()
    {
        using (var first = Open())
        {
            // There is no Flush here, so disposing the store has to write the value.
            first.SetInt("Progress", 900);
        }
        using (SqliteConnection holder = RawConnection())
        {
            // Another program in the middle of a large write, holding the file exclusively: its
            // changes are half in the file, so nothing can be read from it until it is done.
            using SqliteCommand hold = holder.CreateCommand();
            // Outside write-ahead mode an exclusive transaction also shuts out readers. The tiny
            // cache pushes changed pages into the file before any commit, with the old ones kept
            // in the journal.
            hold.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA cache_size=1; BEGIN EXCLUSIVE; "
                + "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 2000) "
                + "INSERT INTO prefs SELECT 'x' || i, 'text', printf('%.200c', 'v') FROM n";
            hold.ExecuteNonQuery();
            Assert.True(File.Exists(DbPath + "-journal"));

            using var store = Open();
            Assert.False(store.IsPersistent);
            Assert.False(store.HasKey("Progress"));
            store.SetInt("Progress", 1);
            // The file is readable again from here on, so only the store's own caution keeps it
            // from writing.
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
            // Goes on for three times the reopening interval, to show that later attempts hold
            // back as well. Unlike a file that could not be made, this one holds a save the store
            // has never read.
            for (int i = 0; i < 3 * SqliteSettingsStore.ReopenEveryFlushes; i++) store.Flush();
            Assert.False(store.IsPersistent);
        }

        // The 900 from the first launch must survive; a 1 would mean that the store wrote over
        // progress it had not seen.
        Assert.Equal(900, Convert.ToInt32(RawScalar("SELECT value FROM prefs WHERE key = 'Progress'")));
    }

    /// <summary>
    /// Leaves a damaged database at DbPath and returns its exact bytes, for comparison with the
    /// file moved aside. "header" and "page" start from a sound store of 400 rows; any name but the
    /// four in Damages would be treated as "page".
    /// </summary>
    private byte[] MakeDamagedFile(string damage)
    {
        if (damage == "garbage")
        {
            // The bytes run 0, 7, 14 and so on, wrapping at 256, so the file does not begin as an
            // SQLite database does.
            byte[] garbage = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
            File.WriteAllBytes(DbPath, garbage);
            return garbage;
        }
        if (damage == "foreign table")
        {
            // A sound database whose prefs table is not ours: no unique key, nulls where we never write them.
            RawExecute("CREATE TABLE prefs(key, kind, value); INSERT INTO prefs VALUES (NULL, 'int', 1), ('k0', NULL, 2), ('k1', 'int', 3)");
            return File.ReadAllBytes(DbPath);
        }

        using (var store = Open())
        {
            // Enough rows for several pages, so a page in the middle holds rows.
            for (int i = 0; i < 400; i++)
            {
                store.SetString("k" + i, new string('v', 40));
            }
            store.Flush();
        }
        // Read only after the store is disposed, as rows can still sit in the write-ahead log
        // while it is open.
        byte[] bytes = File.ReadAllBytes(DbPath);
        if (damage == "header")
        {
            // The first 16 bytes are the mark by which SQLite knows its files. Without them the
            // file is refused, though its rows are still there.
            Array.Clear(bytes, 0, 16);
        }
        else
        {
            const int pageSize = 4096;
            // Overwrites the third page, bytes 8192 to 12287, and leaves the first page with the
            // schema whole, so rows on other pages can still be found.
            for (int i = 2 * pageSize; i < 3 * pageSize; i++)
            {
                bytes[i] = 0xA5;
            }
        }
        File.WriteAllBytes(DbPath, bytes);
        return bytes;
    }

    /// <summary>
    /// The value of each row is its number. Keys are put straight into the SQL text, so they must
    /// not contain quotes.
    /// </summary>
    private static void MakeTenRows(string path, Func<int, string> key)
    {
        // Without pooling, disposing the connection really closes the file, which the test then
        // reads and replaces as bytes.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value); "
            + string.Concat(Enumerable.Range(0, 10).Select(i => $"INSERT INTO prefs VALUES ('{key(i)}', 'int', {i}); "));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the open connection. Pooling is off so that disposing it lets go of the file
    /// and its locks at once; a pooled one could linger and disturb the next store.
    /// </summary>
    private SqliteConnection RawConnection()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private void RawExecute(string sql)
    {
        using SqliteConnection connection = RawConnection();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row. SQLite integers
    /// arrive as long, so callers compare with 2L or convert.
    /// </summary>
    private object? RawScalar(string sql)
    {
        using SqliteConnection connection = RawConnection();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Reads just the first three columns. The first two must be text and not null; the third may
    /// be of another type and is turned into text without regard to the machine's culture.
    /// </summary>
    private List<(string, string, string)> RawRows(string sql)
    {
        using SqliteConnection connection = RawConnection();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetString(1), Convert.ToString(reader.GetValue(2), System.Globalization.CultureInfo.InvariantCulture)!));
        }
        return rows;
    }
}
