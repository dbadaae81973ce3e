using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// The few SQLite calls the settings store makes, straight through SQLitePCLRaw. Going through
/// <see cref="SqliteConnection"/> instead cost a launch about 10 ms before the first query (its
/// connection-string parser, the ADO.NET base types, a reflection-based provider lookup), on the
/// path to the first frame. A failure still surfaces as the <see cref="SqliteException"/> that
/// layer would throw, with SQLite's own code and message.
/// </summary>
internal static class SqliteCalls
{
    /// <summary>SQLite's result code for a row ready to read.</summary>
    public const int Row = raw.SQLITE_ROW;

    /// <summary>SQLite's result code for a statement run to its end.</summary>
    public const int Done = raw.SQLITE_DONE;

    static SqliteCalls()
    {
        // What SQLitePCLRaw's batteries do for the bundled library, without the reflection that finds them.
        raw.SetProvider(new SQLite3Provider_e_sqlite3());
    }

    /// <summary>Opens <paramref name="filename"/> with SQLite's open <paramref name="flags"/>.</summary>
    public static sqlite3 Open(string filename, int flags)
    {
        int rc = raw.sqlite3_open_v2(filename, out sqlite3 db, flags, null);
        try
        {
            Check(rc, db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        return db;
    }

    public static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        Check(raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt), db);
        return stmt;
    }

    /// <summary>Steps once; true for a row, false at the end, a <see cref="SqliteException"/> otherwise.</summary>
    public static bool Step(sqlite3 db, sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        if (rc == Row) return true;
        if (rc != Done) Check(rc, db);
        return false;
    }

    /// <summary>Runs <paramref name="sql"/> to its end, every statement in it.</summary>
    public static void Execute(sqlite3 db, string sql) => Check(raw.sqlite3_exec(db, sql), db);

    /// <summary>The first column of the first row <paramref name="sql"/> yields, as SQLite holds it; null when no row.</summary>
    public static object? Scalar(sqlite3 db, string sql)
    {
        using sqlite3_stmt stmt = Prepare(db, sql);
        return Step(db, stmt) ? Value(stmt, 0) : null;
    }

    /// <summary>A column's value as its stored type: long, double, string, byte[], or null.</summary>
    public static object? Value(sqlite3_stmt stmt, int column) => raw.sqlite3_column_type(stmt, column) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, column),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, column),
        raw.SQLITE_TEXT => Text(stmt, column),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, column).ToArray(),
        _ => null,
    };

    public static bool IsNull(sqlite3_stmt stmt, int column) => raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL;

    /// <summary>A column read as text, converted by SQLite when it holds another type.</summary>
    public static string Text(sqlite3_stmt stmt, int column) => raw.sqlite3_column_text(stmt, column).utf8_to_string() ?? string.Empty;

    public static void Check(int rc, sqlite3 db)
    {
        if (rc is not (raw.SQLITE_OK or Row or Done)) Throw(rc, db);
    }

    // Apart, so that the ADO.NET types the exception needs are loaded only when one is thrown.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Throw(int rc, sqlite3 db) => SqliteException.ThrowExceptionForRC(rc, db);
}
