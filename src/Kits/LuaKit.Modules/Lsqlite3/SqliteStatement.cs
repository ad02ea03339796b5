using SQLitePCL;

namespace LuaKit.Modules.Lsqlite3;

/// <summary>A prepared statement held by a Lua statement object (or by a row iterator, when <see cref="Temporary"/>).</summary>
internal sealed class SqliteStatement : ISqliteObject<sqlite3_stmt>
{
    public SqliteStatement(SqliteDatabase db, sqlite3_stmt handle, bool temporary)
    {
        Db = db;
        Handle = handle;
        Temporary = temporary;
        db.Track(this);
    }

    public SqliteDatabase Db { get; }

    /// <summary>The statement; null once finalized.</summary>
    public sqlite3_stmt? Handle { get; private set; }

    /// <summary>Made by a row iterator of the database, which finalizes it at the end of the rows.</summary>
    public bool Temporary { get; }

    /// <summary>True while the last step produced a row.</summary>
    public bool HasValues { get; set; }

    /// <summary>The number of columns of the current row.</summary>
    public int Columns { get; set; }

    /// <summary>Finalizes the statement.</summary>
    /// <returns>SQLite's result code of the finalize.</returns>
    public int FinalizeStatement()
    {
        Db.Forget(this);
        HasValues = false;
        Columns = 0;
        if (Handle is null) return raw.SQLITE_OK;
        int rc = raw.sqlite3_finalize(Handle);
        Handle = null;
        return rc;
    }

    int ISqliteObject<sqlite3_stmt>.Release() => FinalizeStatement();
}
