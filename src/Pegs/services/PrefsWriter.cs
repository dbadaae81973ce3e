using System.Text;
using SQLitePCL;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The prepared statements that write rows of <c>prefs</c>: begin, upsert, commit, rollback.
/// The store flushes every frame in which something changed, so this path binds straight to
/// SQLite with cached UTF-8 keys and a reused text buffer instead of allocating a command,
/// parameters and a reader per row. Values are always bound, never spliced into the text.
/// </summary>
internal sealed class PrefsWriter : IDisposable
{
    private const int Done = SqliteCalls.Done;
    private const int KeyIndex = 1;
    private const int KindIndex = 2;
    private const int ValueIndex = 3;
    private const int InitialTextBufferBytes = 256;

    private readonly sqlite3 _db;
    private readonly Dictionary<string, byte[]> _keyBytes = new(StringComparer.Ordinal);
    private sqlite3_stmt? _begin;
    private sqlite3_stmt? _upsert;
    private sqlite3_stmt? _commit;
    private sqlite3_stmt? _rollback;
    private byte[] _text = new byte[InitialTextBufferBytes];

    public PrefsWriter(sqlite3 db, int busyTimeoutMilliseconds)
    {
        _db = db;
        try
        {
            Check(raw.sqlite3_busy_timeout(db, busyTimeoutMilliseconds));
            // Immediate: take the write lock up front, so a busy file fails before any row is written.
            _begin = Prepare("BEGIN IMMEDIATE");
            _upsert = Prepare(
                "INSERT INTO prefs(key, kind, value) VALUES(?1, ?2, ?3) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
            _commit = Prepare("COMMIT");
            _rollback = Prepare("ROLLBACK");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Begin() => Run(_begin!);

    public void Commit() => Run(_commit!);

    /// <summary>Rolls back if a transaction is open; never throws.</summary>
    public void Rollback()
    {
        if (raw.sqlite3_get_autocommit(_db) == 0)
        {
            raw.sqlite3_step(_rollback!);
            raw.sqlite3_reset(_rollback!);
        }
    }

    public void Write(string key, in SettingsEntry entry)
    {
        sqlite3_stmt stmt = _upsert!;
        try
        {
            Check(raw.sqlite3_bind_text(stmt, KeyIndex, KeyBytes(key)));
            switch (entry.Kind)
            {
                case SettingsKind.Int:
                    Check(raw.sqlite3_bind_text(stmt, KindIndex, "int"u8));
                    Check(raw.sqlite3_bind_int(stmt, ValueIndex, entry.IntValue));
                    break;
                case SettingsKind.Float:
                    Check(raw.sqlite3_bind_text(stmt, KindIndex, "float"u8));
                    Check(raw.sqlite3_bind_double(stmt, ValueIndex, entry.FloatValue));
                    break;
                default:
                    Check(raw.sqlite3_bind_text(stmt, KindIndex, "text"u8));
                    Check(raw.sqlite3_bind_text(stmt, ValueIndex, TextBytes(entry.TextValue!)));
                    break;
            }
            Run(stmt);
        }
        finally
        {
            raw.sqlite3_reset(stmt);
        }
    }

    public void Dispose()
    {
        Finalize(ref _begin);
        Finalize(ref _upsert);
        Finalize(ref _commit);
        Finalize(ref _rollback);
    }

    private ReadOnlySpan<byte> KeyBytes(string key)
    {
        if (!_keyBytes.TryGetValue(key, out byte[]? bytes))
        {
            bytes = Encoding.UTF8.GetBytes(key);
            _keyBytes[key] = bytes;
        }
        return bytes;
    }

    private ReadOnlySpan<byte> TextBytes(string text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (most > _text.Length)
        {
            _text = new byte[Math.Max(most, _text.Length * 2)];
        }
        int count = Encoding.UTF8.GetBytes(text, _text);
        return _text.AsSpan(0, count);
    }

    private sqlite3_stmt Prepare(string sql) => SqliteCalls.Prepare(_db, sql);

    private void Run(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        if (rc != Done)
        {
            Check(rc);
        }
    }

    private void Check(int rc) => SqliteCalls.Check(rc, _db);

    private static void Finalize(ref sqlite3_stmt? stmt)
    {
        stmt?.Dispose();
        stmt = null;
    }
}
