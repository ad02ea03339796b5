/*
 * Gives Lua scripts the methods of a database object, as thin calls into SQLite. PushMetatable
 * ties the script names to the functions; when one is called, the object is the first stack value
 * and its own arguments start at index 2. A function first asks s_self.Open for the native handle,
 * goes to LuaCallbacks.Error with the message if there is none, and otherwise pushes its results
 * and returns how many there are. SQL is either run at once by Exec or compiled by Prepare and
 * RowIterator into a SqliteStatement, which keeps a reference to its database and steps through
 * rows elsewhere.
 */
using LuaKit.Interop;
using SQLitePCL;
using static LuaKit.Interop.LuaApi;
using static LuaKit.Modules.Lsqlite3.Lsqlite3Module;

namespace LuaKit.Modules.Lsqlite3;

/// <summary>The methods of an lsqlite3 database object. SQL text reaches SQLite only as the statement the script
/// gave; values always travel as bound parameters (see <see cref="StatementMethods"/>).</summary>
internal static unsafe class DatabaseMethods
{
    /// <summary>
    /// Shared by all the functions below: Open yields the handle, or null with the error text
    /// filled in. A non-null handle also means the database it hands out is set, which is why the
    /// code can write db! after the check.
    /// </summary>
    private static readonly ObjectMethods<SqliteDatabase, sqlite3> s_self = new(DatabaseMeta, ":sqlite3", "sqlite database");

    /// <summary>Pushes the metatable of database objects.</summary>
    public static void PushMetatable(IntPtr L)
    {
        lua_createtable(L, 0, 4);
        // The method table, on top of the metatable. Storing it as __index takes it off the stack,
        // so index -1 means the methods before that line and the metatable after it.
        lua_createtable(L, 0, 20);
        LuaCallbacks.SetFunction(L, -1, "exec", Exec);
        // Aliases share one function, so an error raised through execute still names 'exec'; the
        // same goes for error_code and error_message.
        LuaCallbacks.SetFunction(L, -1, "execute", Exec);
        LuaCallbacks.SetFunction(L, -1, "prepare", Prepare);
        LuaCallbacks.SetFunction(L, -1, "rows", Rows);
        LuaCallbacks.SetFunction(L, -1, "nrows", NamedRows);
        LuaCallbacks.SetFunction(L, -1, "urows", ValueRows);
        LuaCallbacks.SetFunction(L, -1, "close", Close);
        LuaCallbacks.SetFunction(L, -1, "isopen", s_self.IsOpen);
        LuaCallbacks.SetFunction(L, -1, "errcode", ErrCode);
        LuaCallbacks.SetFunction(L, -1, "error_code", ErrCode);
        LuaCallbacks.SetFunction(L, -1, "errmsg", ErrMsg);
        LuaCallbacks.SetFunction(L, -1, "error_message", ErrMsg);
        LuaCallbacks.SetFunction(L, -1, "last_insert_rowid", LastInsertRowid);
        LuaCallbacks.SetFunction(L, -1, "changes", Changes);
        LuaCallbacks.SetFunction(L, -1, "total_changes", TotalChanges);
        LuaCallbacks.SetFunction(L, -1, "busy_timeout", BusyTimeout);
        RawSetField(L, -2, "__index");
        LuaCallbacks.SetFunction(L, -1, "__gc", s_self.Collect);
        LuaCallbacks.SetFunction(L, -1, "__close", s_self.ReleaseQuietly);
        LuaCallbacks.SetFunction(L, -1, "__tostring", s_self.ToText);
    }

    /// <summary>
    /// Checks the SQL argument at stack index 2, which messages count as #1 because the object
    /// itself is not counted. Numbers pass, since Lua converts them to strings. An empty error
    /// means success.
    /// </summary>
    private static bool Sql(IntPtr L, string method, out string error)
    {
        error = lua_type(L, 2) is TString or TNumber ? "" : $"bad argument #1 to '{method}' ({Expected("string", L, 2)})";
        return error.Length == 0;
    }

    private static int Exec(IntPtr L)
    {
        if (s_self.Open(L, "exec", out _, out var error) is not { } h || !Sql(L, "exec", out error)) return LuaCallbacks.Error(L, error);
        string sql = LuaApi.ToString(L, 2)!;
        // At or below TNil covers both an absent argument and an explicit nil: no callback, so
        // rows are discarded and only the result code is returned.
        if (lua_type(L, 3) <= TNil)
        {
            lua_pushinteger(L, raw.sqlite3_exec(h, sql));
            return 1;
        }
        if (lua_type(L, 3) != TFunction)
            return LuaCallbacks.Error(L, $"bad argument #2 to 'exec' ({Expected("function", L, 3)})");
        // Fixes the stack at object, SQL, callback and udata: a missing udata becomes nil and
        // extra arguments go. The row callback relies on these indices.
        lua_settop(L, 4);
        // The callback gets (udata, column count, values, names) and must return 0 to go on: any other result,
        // or an error, stops the statements and exec returns ABORT.
        int rc = raw.sqlite3_exec(h, sql, (_, values, names) =>
        {
            lua_pushvalue(L, 3);
            lua_pushvalue(L, 4);
            lua_pushinteger(L, values.Length);
            lua_createtable(L, values.Length, 0);
            for (int i = 0; i < values.Length; i++)
            {
                PushString(L, values[i]);
                // Lua arrays start at 1, so column 0 lands at index 1.
                lua_rawseti(L, -2, i + 1);
            }
            lua_createtable(L, names.Length, 0);
            for (int i = 0; i < names.Length; i++)
            {
                PushString(L, names[i]);
                lua_rawseti(L, -2, i + 1);
            }
            int result = raw.SQLITE_ABORT;
            // The protected call keeps a Lua error from unwinding through SQLite's frames. After
            // an error, or a result that is not a number (a callback returning nothing gives nil),
            // the preset ABORT stands.
            if (lua_pcall(L, 4, 1, 0) == Ok && lua_type(L, -1) == TNumber) result = (int)lua_tointegerx(L, -1, null);
            // Drops the result or error message, so the stack does not grow with the number of
            // rows.
            lua_settop(L, 4);
            return result;
        }, null, out _);
        lua_pushinteger(L, rc);
        return 1;
    }

    // Returns the statement and the SQL text after the first statement, or nil and the error code.
    private static int Prepare(IntPtr L)
    {
        if (s_self.Open(L, "prepare", out var db, out var error) is not { } h || !Sql(L, "prepare", out error)) return LuaCallbacks.Error(L, error);
        nuint len;
        byte* sql = lua_tolstring(L, 2, &len);
        // The span points into Lua's own string, which stays valid while the value remains at
        // index 2. Working on bytes with an explicit length lets the rest be handed back
        // unchanged; a length beyond int throws instead of wrapping.
        var text = new ReadOnlySpan<byte>(sql, checked((int)len));
        if (raw.sqlite3_prepare_v2(h, text, out var stmt, out var tail) != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            lua_pushnil(L);
            lua_pushinteger(L, raw.sqlite3_errcode(h));
            return 2;
        }
        PushObject(L, new SqliteStatement(db!, stmt, temporary: false), StatementMeta);
        // For "SELECT 1; SELECT 2" this is " SELECT 2", which a script can pass to prepare again
        // until nothing is left.
        PushBytes(L, tail);
        return 2;
    }

    /// <summary>
    /// These three differ only in the name shown in errors and in the iterator that shapes each
    /// row.
    /// </summary>
    private static int Rows(IntPtr L) => RowIterator(L, "rows", RowsIterator);
    private static int NamedRows(IntPtr L) => RowIterator(L, "nrows", NamedRowsIterator);
    private static int ValueRows(IntPtr L) => RowIterator(L, "urows", ValueRowsIterator);

    // Returns the iterator and a temporary statement, for the generic for.
    private static int RowIterator(IntPtr L, string method, void* iterator)
    {
        if (s_self.Open(L, method, out var db, out var error) is not { } h || !Sql(L, method, out error)) return LuaCallbacks.Error(L, error);
        nuint len;
        byte* sql = lua_tolstring(L, 2, &len);
        // The tail is ignored, so only the first statement of the text is iterated. Unlike
        // Prepare, a compile failure becomes a Lua error carrying SQLite's message, as a for loop
        // could not use a nil and a code.
        if (raw.sqlite3_prepare_v2(h, new ReadOnlySpan<byte>(sql, checked((int)len)), out var stmt, out _) != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            return LuaCallbacks.Error(L, raw.sqlite3_errmsg(h).utf8_to_string());
        }
        // The iterator's address is the registry key of its Lua function, which must have been
        // stored there beforehand. It is pushed before the statement because the generic for
        // expects the iterator first and its state second.
        lua_rawgetp(L, RegistryIndex, iterator);
        PushObject(L, new SqliteStatement(db!, stmt, temporary: true), StatementMeta);
        return 2;
    }

    /// <summary>
    /// Returns the code that the database's Close gives; without an open handle the call ends in an
    /// error instead of a code.
    /// </summary>
    private static int Close(IntPtr L)
    {
        if (s_self.Open(L, "close", out var db, out var error) is null) return LuaCallbacks.Error(L, error);
        lua_pushinteger(L, db!.Close());
        return 1;
    }

    private static int ErrCode(IntPtr L)
    {
        if (s_self.Open(L, "errcode", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        lua_pushinteger(L, raw.sqlite3_errcode(h));
        return 1;
    }

    private static int ErrMsg(IntPtr L)
    {
        if (s_self.Open(L, "errmsg", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        PushString(L, raw.sqlite3_errmsg(h).utf8_to_string());
        return 1;
    }

    private static int LastInsertRowid(IntPtr L)
    {
        if (s_self.Open(L, "last_insert_rowid", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        lua_pushinteger(L, raw.sqlite3_last_insert_rowid(h));
        return 1;
    }

    /// <summary>
    /// Counts rows for the latest completed INSERT, UPDATE or DELETE, whereas TotalChanges
    /// accumulates since the connection was opened.
    /// </summary>
    private static int Changes(IntPtr L)
    {
        if (s_self.Open(L, "changes", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        lua_pushinteger(L, raw.sqlite3_changes(h));
        return 1;
    }

    private static int TotalChanges(IntPtr L)
    {
        if (s_self.Open(L, "total_changes", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        lua_pushinteger(L, raw.sqlite3_total_changes(h));
        return 1;
    }

    private static int BusyTimeout(IntPtr L)
    {
        if (s_self.Open(L, "busy_timeout", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        int isnum;
        // isnum stays 0 for anything without an integer value, such as 1.5 or "abc"; the string
        // "100" is accepted.
        long ms = lua_tointegerx(L, 2, &isnum);
        if (isnum == 0) return LuaCallbacks.Error(L, $"bad argument #1 to 'busy_timeout' ({Expected("number", L, 2)})");
        // Clamping keeps the sign: 3000000000 becomes 2147483647, where a plain cast would wrap to
        // -1294967296, and SQLite takes zero or less as no waiting at all.
        raw.sqlite3_busy_timeout(h, (int)Math.Clamp(ms, int.MinValue, int.MaxValue));
        return 0;
    }
}
