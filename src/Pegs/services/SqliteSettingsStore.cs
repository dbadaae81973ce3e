using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The settings store on disk: one SQLite file, <c>prefs.db</c>, in the data directory, with a
/// table <c>prefs(key, kind, value)</c>. Every row is read into memory at open, so reads never
/// touch the disk. A write changes memory and marks the key dirty only when the value differs;
/// <see cref="Flush"/> writes the dirty keys in one transaction. The board is saved every frame
/// and mostly unchanged, so most frames write nothing at all.
/// <para>
/// A read of a key that holds a value of another kind (an integer read as a text, say) yields
/// the caller's default, as for a missing key; the stored value stays until the key is written.
/// </para>
/// <para>
/// A damaged file is moved aside as <c>prefs.db.corrupt-&lt;timestamp&gt;</c> (with its -wal and
/// -shm companions), the error is logged and the store starts empty; nothing is deleted. A file
/// that cannot be reached for other reasons (locked, no permission) is left alone: the store then
/// runs in memory for this launch and says so in the log.
/// </para>
/// </summary>
public sealed class SqliteSettingsStore : InMemorySettingsTable, IDisposable
{
    public const string FileName = "prefs.db";
    public const string CorruptSuffix = ".corrupt-";
    public const string KindInt = "int";
    public const string KindFloat = "float";
    public const string KindText = "text";

    /// <summary>How long a write waits for another process holding the file before giving up
    /// until the next flush; a frame must not hang on it.</summary>
    private const int BusyTimeoutSeconds = 1;
    private const int MillisecondsPerSecond = 1000;

    private const string TimestampFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    // SQLite result codes that mean the file itself is damaged or is not a database we can read.
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>SQLITE_OPEN_NOFOLLOW: SQLite refuses a store file that is a symbolic link (SQLitePCLRaw has no name for it).</summary>
    private const int OpenNoFollow = 0x01000000;

    /// <summary>
    /// What the write-ahead log is cut back to after each checkpoint. Without a bound it keeps the
    /// size of its busiest stretch for good, which on a small disk is the room the next save needs.
    /// </summary>
    public const long JournalSizeLimitBytes = 256 * 1024;

    private const long DefaultLogPages = 1000;
    private const long DefaultPageBytes = 4096;
    private const long LogShareOfFreeSpace = 4;

    /// <summary>A store running in memory tries its file again once every this many flushes
    /// (about a second of play): often enough to save soon after space returns, rarely enough
    /// that a file out of reach costs nothing noticeable.</summary>
    public const int ReopenEveryFlushes = 60;

    // When a damaged table is read row by row, a stretch that cannot be read is stepped over by
    // rowids growing in powers of two; past this many misses in a row the rest is given up.
    private const int MaxSalvageSkips = 32;

    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private readonly IErrorLog _log;
    private sqlite3? _db;
    private PrefsWriter? _writer;
    private bool _flushFailing;

    // True while the store runs in memory but may take its file up again: the file did not exist
    // or its rows were read at launch, so writing this launch's values cannot overwrite a save
    // that this launch never saw.
    private bool _reopenWhenPossible;
    private bool _rowsRead;
    private int _flushesSinceReopenTry;

    private SqliteSettingsStore(string path, IErrorLog log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>Full path of the store's file.</summary>
    public string FilePath { get; }

    /// <summary>False when the file could not be used and this launch keeps its settings in memory only.</summary>
    public bool IsPersistent => _db != null;

    /// <summary>Where a damaged file was moved this launch; null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Settings read back from a damaged file before it was moved aside.</summary>
    public int SalvagedCount { get; private set; }

    /// <summary>Rows written by the last flush (0 when nothing had changed).</summary>
    public int LastFlushRowCount { get; private set; }

    /// <summary>Rows written by every flush so far.</summary>
    public long TotalRowsWritten { get; private set; }

    /// <summary>Transactions committed so far; a flush with nothing to write commits none.</summary>
    public int CommittedTransactions { get; private set; }

    /// <summary>Keys changed since the last successful flush.</summary>
    public int DirtyCount => _dirty.Count;

    /// <summary>Opens (or creates) <c>prefs.db</c> in <paramref name="dataDirectory"/> and reads every row.</summary>
    public static SqliteSettingsStore Open(string dataDirectory, IErrorLog log)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SqliteSettingsStore(Path.Combine(dataDirectory, FileName), log);
        store.OpenFile();
        return store;
    }


    /// <summary>
    /// Writes every changed key in one transaction. A failed flush is rolled back, logged once
    /// (not every frame) and tried again at the next flush with the same keys still dirty.
    /// </summary>
    public override void Flush()
    {
        LastFlushRowCount = 0;
        if (_db == null)
        {
            if (!_reopenWhenPossible || ++_flushesSinceReopenTry < ReopenEveryFlushes)
            {
                return;
            }
            _flushesSinceReopenTry = 0;
            if (!TryReopen())
            {
                return;
            }
        }
        if (_dirty.Count == 0)
        {
            return;
        }

        try
        {
            WriteDirty();
        }
        catch (SqliteException ex)
        {
            _writer!.Rollback();
            // On a full disk it is often the log itself that took the room: fold it into the file,
            // cut it to nothing, and the same rows go in again at once.
            if (TruncateLog())
            {
                try
                {
                    WriteDirty();
                    return;
                }
                catch (SqliteException)
                {
                    _writer.Rollback();
                }
            }
            if (!_flushFailing)
            {
                _flushFailing = true;
                _log.Error("Could not save settings to " + FilePath + ": " + ex.Message);
            }
        }
    }

    private void WriteDirty()
    {
        _writer!.Begin();
        int rows = 0;
        foreach (string key in _dirty)
        {
            _writer.Write(key, Table[key]);
            rows++;
        }
        _writer.Commit();
        _dirty.Clear();
        LastFlushRowCount = rows;
        TotalRowsWritten += rows;
        CommittedTransactions++;
        if (_flushFailing)
        {
            _flushFailing = false;
            _log.Error("Settings are being saved again to " + FilePath);
        }
    }

    /// <summary>
    /// How many pages the write-ahead log gathers before it is folded into the file. SQLite's own
    /// 1000 (4 MB) on a roomy disk; on a small one a quarter of the room left, since folding the log
    /// in needs room for the file to grow, and a log that filled the disk could never be folded in.
    /// </summary>
    private long LogPagesBeforeCheckpoint()
    {
        long pageBytes = SqliteCalls.Scalar(_db!, "PRAGMA page_size") as long? ?? DefaultPageBytes;
        long free;
        try
        {
            free = new DriveInfo(Path.GetDirectoryName(FilePath)!).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return DefaultLogPages;
        }
        return Math.Clamp(free / LogShareOfFreeSpace / Math.Max(pageBytes, 1), 1, DefaultLogPages);
    }

    /// <summary>Copies the write-ahead log into the file and truncates it to zero bytes; false when SQLite could not.</summary>
    private bool TruncateLog()
    {
        try
        {
            SqliteCalls.Execute(_db!, "PRAGMA wal_checkpoint(TRUNCATE)");
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>Writes what is still dirty and closes the file.</summary>
    public void Dispose()
    {
        // Space may have come back since the last try: the launch's values get one more chance.
        if (_db == null && (!_reopenWhenPossible || !TryReopen()))
        {
            return;
        }
        Flush();
        CloseConnection();
    }

    protected override void Write(string key, SettingsEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Table.TryGetValue(key, out var held) && held.SameAs(entry))
        {
            return;
        }
        Table[key] = entry;
        NoteChange();
        _dirty.Add(key);
    }

    private void OpenFile()
    {
        bool existed = File.Exists(FilePath);
        try
        {
            Connect();
            return;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            CloseConnection();
            Table.Clear();
            NoteChange();
            // Every row that can still be read is kept: a flipped bit costs the rows it hit, not the save.
            Dictionary<string, SettingsEntry> salvaged = Salvage();
            SalvagedCount = salvaged.Count;
            foreach (var (key, entry) in salvaged)
            {
                Table[key] = entry;
                _dirty.Add(key);
            }
            if (!MoveAside(ex.Message))
            {
                // Still in place: never write over it. What was read serves this launch.
                _dirty.Clear();
                return;
            }
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Locked, read-only, out of reach or a full disk: not damage, so the file is left as
            // it is. Whatever could be read stays readable for this launch, and when all of it
            // was read (or there was no file), the store takes the file up again once it can.
            CloseConnection();
            if (existed && !_rowsRead)
            {
                ReadWithoutWriting();
            }
            _reopenWhenPossible = !existed || _rowsRead;
            _log.Error("Could not open settings file " + FilePath + " (" + ex.Message + "); "
                + (_reopenWhenPossible ? "settings are kept in memory until it can be written" : "settings of this launch will not be kept"));
            return;
        }

        // The damaged file is out of the way: start a fresh one in its place, with what was saved from it.
        try
        {
            Connect();
            Flush();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            _reopenWhenPossible = true;
            _log.Error("Could not create settings file " + FilePath + " (" + ex.Message + "); settings are kept in memory until it can be written");
        }
    }

    /// <summary>
    /// Reads the rows of a file that cannot be opened the usual way: on a full disk SQLite cannot
    /// make the shared-memory file it needs beside a file in WAL mode. With no write-ahead log
    /// holding newer rows and no write under way, the file itself holds everything, and it can be
    /// read as a plain, unchanging file, without touching the disk.
    /// </summary>
    private void ReadWithoutWriting()
    {
        // A log or a journal beside it means rows elsewhere or a write under way: the file alone
        // would then be stale or half-written, so it is not read this way.
        var wal = new FileInfo(FilePath + "-wal");
        if ((wal.Exists && wal.Length > 0) || File.Exists(FilePath + "-journal"))
        {
            return;
        }
        // Read straight by SQLite: only a regular file, never a link or a FIFO it would wait on.
        if (SafeFiles.KindOf(FilePath) != FileKind.Regular)
        {
            return;
        }
        try
        {
            using sqlite3 db = SqliteCalls.Open(new Uri(FilePath).AbsoluteUri + "?immutable=1", raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_URI);
            if (!IsSound(db))
            {
                return;
            }
            Table.Clear();
            NoteChange();
            if (HasPrefsTable(db))
            {
                LoadRows(db);
            }
            _rowsRead = true;
        }
        catch (SqliteException)
        {
            // Unreadable this way too: the launch plays on defaults and leaves the file alone.
            Table.Clear();
            NoteChange();
        }
    }

    /// <summary>Takes the file up again for a store running in memory; false while it still cannot.</summary>
    private bool TryReopen()
    {
        try
        {
            Connect();
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            return false;
        }
        _reopenWhenPossible = false;
        _log.Error("Settings are being saved again to " + FilePath);
        return true;
    }

    private void Connect()
    {
        // Made by us, for the player only, before SQLite sees the name (it would create the file
        // readable by everyone, and its -wal and -shm files take the file's mode); and never a link,
        // a FIFO or a device, which SQLite would follow or wait on.
        SafeFiles.EnsureRegularFile(FilePath);
        // A connection of its own, never pooled: a damaged file must really be closed before it is moved aside.
        _db = SqliteCalls.Open(FilePath, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | OpenNoFollow);
        SqliteCalls.Check(raw.sqlite3_busy_timeout(_db, BusyTimeoutSeconds * MillisecondsPerSecond), _db);
        // Until the file has proved sound, closing must not checkpoint: SQLite would fold the
        // write-ahead log into a damaged file and delete the log, losing what it held.
        SetCheckpointOnClose(false);

        // Reading every page first finds damage now, not halfway through a later flush. The full
        // check, not quick_check: only it sees an index that misses rows, after which every
        // write of such a key would add a second row and a later launch could read the stale one.
        string check = SqliteCalls.Scalar(_db, "PRAGMA integrity_check") as string ?? string.Empty;
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new SqliteException("integrity check failed: " + check, SqliteCorrupt);
        }

        // Read before anything is written, so a file we may not write to still yields its values.
        if (HasPrefsTable(_db))
        {
            LoadRows(_db);
        }
        _rowsRead = true;

        SqliteCalls.Execute(_db, "PRAGMA journal_mode=WAL");
        SqliteCalls.Execute(_db, "PRAGMA synchronous=NORMAL");
        SqliteCalls.Execute(_db, "PRAGMA journal_size_limit=" + JournalSizeLimitBytes.ToString(CultureInfo.InvariantCulture));
        SqliteCalls.Execute(_db, "PRAGMA wal_autocheckpoint=" + LogPagesBeforeCheckpoint().ToString(CultureInfo.InvariantCulture));
        SqliteCalls.Execute(_db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, value)");

        _writer = new PrefsWriter(_db, BusyTimeoutSeconds * MillisecondsPerSecond);
        SetCheckpointOnClose(true);
    }

    private void SetCheckpointOnClose(bool checkpoint) =>
        SqliteCalls.Check(raw.sqlite3_db_config(_db!, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, checkpoint ? 0 : 1, out _), _db!);

    private static bool IsSound(sqlite3 db) =>
        string.Equals(SqliteCalls.Scalar(db, "PRAGMA integrity_check") as string, "ok", StringComparison.Ordinal);

    private static bool HasPrefsTable(sqlite3 db) =>
        SqliteCalls.Scalar(db, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'") is long and > 0;

    private void LoadRows(sqlite3 db)
    {
        using sqlite3_stmt select = SqliteCalls.Prepare(db, "SELECT key, kind, value FROM prefs");
        while (SqliteCalls.Step(db, select))
        {
            // A table made by hand may hold nulls where this store never writes them.
            if (SqliteCalls.IsNull(select, 0))
            {
                _log.Error("Unreadable setting without a key in " + FilePath);
                continue;
            }
            string key = SqliteCalls.Text(select, 0);
            // Taken up again after running in memory: what this launch wrote is newer than the file.
            if (_dirty.Contains(key))
            {
                continue;
            }
            string kind = SqliteCalls.IsNull(select, 1) ? string.Empty : SqliteCalls.Text(select, 1);
            object? value = SqliteCalls.Value(select, 2);
            if (TryMakeEntry(kind, value, out SettingsEntry entry))
            {
                Table[key] = entry;
                NoteChange();
            }
            else
            {
                // One bad row is not a damaged file: skip it, the key reads as its default
                // and the next write of it replaces the row.
                _log.Error("Unreadable setting " + key + " (kind " + kind + ") in " + FilePath);
            }
        }
    }

    /// <summary>
    /// Reads every row of a damaged file that can still be read, without writing to it. Rows come
    /// straight from the table in rowid order, not through its index (which may be what is
    /// damaged); where a key has two rows, the later one is the one written last. A stretch of
    /// the table that cannot be read is stepped over.
    /// </summary>
    private Dictionary<string, SettingsEntry> Salvage()
    {
        var rows = new Dictionary<string, SettingsEntry>(StringComparer.Ordinal);
        try
        {
            using sqlite3 db = SqliteCalls.Open(FilePath, raw.SQLITE_OPEN_READONLY);
            SqliteCalls.Check(raw.sqlite3_busy_timeout(db, BusyTimeoutSeconds * MillisecondsPerSecond), db);
            long after = long.MinValue;
            for (int misses = 0; misses <= MaxSalvageSkips;)
            {
                try
                {
                    using sqlite3_stmt select = SqliteCalls.Prepare(db, "SELECT rowid, key, kind, value FROM prefs NOT INDEXED WHERE rowid > ?1 ORDER BY rowid");
                    SqliteCalls.Check(raw.sqlite3_bind_int64(select, 1, after), db);
                    while (SqliteCalls.Step(db, select))
                    {
                        after = raw.sqlite3_column_int64(select, 0);
                        misses = 0;
                        if (!SqliteCalls.IsNull(select, 1) && !SqliteCalls.IsNull(select, 2)
                            && TryMakeEntry(SqliteCalls.Text(select, 2), SqliteCalls.Value(select, 3), out SettingsEntry entry))
                        {
                            rows[SqliteCalls.Text(select, 1)] = entry;
                        }
                    }
                    break;
                }
                catch (SqliteException)
                {
                    misses++;
                    long step = 1L << Math.Min(misses, 62);
                    after = after == long.MinValue ? 0 : (after > long.MaxValue - step ? long.MaxValue : after + step);
                }
            }
        }
        catch (SqliteException)
        {
            // Not even readable as a database: nothing to save from it.
        }
        return rows;
    }

    private static bool TryMakeEntry(string kind, object? value, out SettingsEntry entry)
    {
        switch (kind, value)
        {
            case (KindInt, long l) when l is >= int.MinValue and <= int.MaxValue:
                entry = SettingsEntry.OfInt((int)l);
                return true;
            case (KindFloat, double d):
                entry = SettingsEntry.OfFloat((float)d);
                return true;
            case (KindFloat, long l):
                entry = SettingsEntry.OfFloat(l);
                return true;
            case (KindText, string s):
                entry = SettingsEntry.OfText(s);
                return true;
            default:
                entry = default;
                return false;
        }
    }

    private static bool IsDamage(SqliteException ex) =>
        ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase or SqliteError;

    /// <summary>Moves the damaged file and its companions aside; false when it could not.</summary>
    private bool MoveAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString(TimestampFormat, CultureInfo.InvariantCulture);
        string target = FilePath + CorruptSuffix + stamp;
        for (int n = 1; File.Exists(target); n++)
        {
            target = FilePath + CorruptSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        try
        {
            File.Move(FilePath, target);
            foreach (string suffix in CompanionSuffixes)
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, target + suffix);
                }
            }
            MovedAsidePath = target;
            _log.Error("Settings file " + FilePath + " is damaged (" + reason + "); moved to " + target + ", "
                + (SalvagedCount > 0 ? SalvagedCount.ToString(CultureInfo.InvariantCulture) + " settings read back from it" : "starting on defaults"));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Settings file " + FilePath + " is damaged (" + reason + ") and could not be moved aside ("
                + ex.Message + "); settings of this launch will not be kept");
            return false;
        }
    }

    private void CloseConnection()
    {
        _writer?.Dispose();
        _writer = null;
        _db?.Dispose();
        _db = null;
    }
}
