using SQLitePCL;

namespace LuaKit.Modules.Lsqlite3;

/// <summary>An open SQLite connection held by a Lua database object, with the statements prepared on it.</summary>
internal sealed class SqliteDatabase : ISqliteObject<sqlite3>
{
    private readonly HashSet<SqliteStatement> _statements = new();

    public SqliteDatabase(sqlite3 handle) => Handle = handle;

    /// <summary>The connection; null once closed.</summary>
    public sqlite3? Handle { get; private set; }

    public void Track(SqliteStatement statement) => _statements.Add(statement);
    public void Forget(SqliteStatement statement) => _statements.Remove(statement);

    /// <summary>Finalizes every statement still open, then closes the connection.</summary>
    /// <returns>SQLite's result code of the close.</returns>
    public int Close()
    {
        if (Handle is null) return raw.SQLITE_MISUSE;
        foreach (var s in _statements.ToArray()) s.FinalizeStatement();
        int rc = raw.sqlite3_close(Handle);
        if (rc != raw.SQLITE_OK)
        {
            // A connection that refuses to close must not leak: close_v2 closes it once nothing uses it.
            raw.sqlite3_close_v2(Handle);
        }
        Handle = null;
        return rc;
    }

    int ISqliteObject<sqlite3>.Release() => Close();
}
