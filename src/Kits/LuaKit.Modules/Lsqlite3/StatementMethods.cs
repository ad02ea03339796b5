/*
 * Gives Lua scripts the methods that bind, step, read and finalize a prepared statement, and the
 * iterators that walk its rows. Each method first asks s_self for the open handle and raises a Lua
 * error when self is wrong or finalized. StepOnce is the one place here that advances a statement;
 * it records HasValues and Columns, which the get methods check before they read a column. The
 * methods rows, nrows and urows return an iterator from the registry with the statement as its
 * state, and all three iterators end up in Next.
 */
using LuaKit.Interop;
using SQLitePCL;
using static LuaKit.Interop.LuaApi;
using static LuaKit.Modules.Lsqlite3.Lsqlite3Module;

namespace LuaKit.Modules.Lsqlite3;

/// <summary>The methods of an lsqlite3 statement object and the row iterators of databases and statements.</summary>
internal static unsafe class StatementMethods
{
    private static readonly ObjectMethods<SqliteStatement, sqlite3_stmt> s_self = new(StatementMeta, ":sqlite3:vm", "sqlite virtual machine");

    /// <summary>Pushes the metatable of statement objects.</summary>
    public static void PushMetatable(IntPtr L)
    {
        // The metatable lies below and the method table on top, so the functions set before
        // __index go into the method table. RawSetField then pops that table into the metatable,
        // and the functions set after it become metamethods; moving a line across that point
        // changes its table.
        lua_createtable(L, 0, 4);
        lua_createtable(L, 0, 14);
        LuaCallbacks.SetFunction(L, -1, "step", Step);
        LuaCallbacks.SetFunction(L, -1, "bind", Bind);
        LuaCallbacks.SetFunction(L, -1, "bind_values", BindValues);
        LuaCallbacks.SetFunction(L, -1, "bind_names", BindNames);
        LuaCallbacks.SetFunction(L, -1, "get_value", GetValue);
        LuaCallbacks.SetFunction(L, -1, "get_values", GetValues);
        LuaCallbacks.SetFunction(L, -1, "get_named_values", GetNamedValues);
        LuaCallbacks.SetFunction(L, -1, "reset", Reset);
        LuaCallbacks.SetFunction(L, -1, "finalize", Finalize);
        LuaCallbacks.SetFunction(L, -1, "isopen", s_self.IsOpen);
        LuaCallbacks.SetFunction(L, -1, "rows", Rows);
        LuaCallbacks.SetFunction(L, -1, "nrows", NamedRows);
        LuaCallbacks.SetFunction(L, -1, "urows", ValueRows);
        RawSetField(L, -2, "__index");
        LuaCallbacks.SetFunction(L, -1, "__gc", s_self.Collect);
        // __close finalizes the statement but keeps the GCHandle, so the object can still answer
        // isopen; __gc frees the GCHandle as well.
        LuaCallbacks.SetFunction(L, -1, "__close", s_self.ReleaseQuietly);
        LuaCallbacks.SetFunction(L, -1, "__tostring", s_self.ToText);
    }

    /// <summary>
    /// sqlite3_data_count is 0 when the step gave no row, so Columns falls back to 0 along with
    /// HasValues after the last row or an error.
    /// </summary>
    private static int StepOnce(SqliteStatement s, sqlite3_stmt h)
    {
        int rc = raw.sqlite3_step(h);
        s.HasValues = rc == raw.SQLITE_ROW;
        s.Columns = raw.sqlite3_data_count(h);
        return rc;
    }

    private static int Step(IntPtr L)
    {
        if (s_self.Open(L, "step", out var s, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        lua_pushinteger(L, StepOnce(s!, h));
        return 1;
    }

    private static int Bind(IntPtr L)
    {
        if (s_self.Open(L, "bind", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        int isnum;
        long n = lua_tointegerx(L, 2, &isnum);
        if (isnum == 0) return LuaCallbacks.Error(L, $"bad argument #1 to 'bind' ({Expected("number", L, 2)})");
        int count = raw.sqlite3_bind_parameter_count(h);
        // Parameters count from 1. The range is checked on the long, before the cast to int; a
        // missing third argument binds NULL.
        if (n < 1 || n > count) return LuaCallbacks.Error(L, $"bind index out of range [1..{count}]");
        if (SqliteValues.Bind(L, h, (int)n, 3, out error) is not { } rc) return LuaCallbacks.Error(L, error);
        lua_pushinteger(L, rc);
        return 1;
    }

    private static int BindValues(IntPtr L)
    {
        if (s_self.Open(L, "bind_values", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        int top = lua_gettop(L), count = raw.sqlite3_bind_parameter_count(h);
        // Self takes slot 1, so parameter n sits in slot n + 1. With two parameters,
        // bind_values(10, nil) has top 3 and passes, while bind_values(10) has top 2 and is
        // refused.
        if (top - 1 != count)
            return LuaCallbacks.Error(L, $"incorrect number of parameters to bind ({top - 1} given, {count} to bind)");
        for (int n = 2; n <= top; n++)
        {
            if (SqliteValues.Bind(L, h, n - 1, n, out error) is not { } rc) return LuaCallbacks.Error(L, error);
            if (rc != raw.SQLITE_OK)
            {
                lua_pushinteger(L, rc);
                return 1;
            }
        }
        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    // Named parameters (":name", "$name") take the table's field of that name; the others take its field n.
    private static int BindNames(IntPtr L)
    {
        if (s_self.Open(L, "bind_names", out _, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        if (lua_type(L, 2) != TTable) return LuaCallbacks.Error(L, $"bad argument #1 to 'bind_names' ({Expected("table", L, 2)})");
        int count = raw.sqlite3_bind_parameter_count(h);
        for (int n = 1; n <= count; n++)
        {
            string? name = raw.sqlite3_bind_parameter_name(h, n).utf8_to_string();
            if (!string.IsNullOrEmpty(name) && name[0] is ':' or '$') PushString(L, name[1..]);
            else lua_pushinteger(L, n);
            // The raw read replaces the key with the field's value and skips metamethods; an
            // absent field is nil and binds NULL.
            lua_rawget(L, 2);
            var result = SqliteValues.Bind(L, h, n, -1, out error);
            lua_pop(L, 1);
            if (result is not { } rc) return LuaCallbacks.Error(L, error);
            if (rc != raw.SQLITE_OK)
            {
                lua_pushinteger(L, rc);
                return 1;
            }
        }
        lua_pushinteger(L, raw.SQLITE_OK);
        return 1;
    }

    private static int GetValue(IntPtr L)
    {
        if (s_self.Open(L, "get_value", out var s, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        int isnum;
        long i = lua_tointegerx(L, 2, &isnum);
        if (isnum == 0) return LuaCallbacks.Error(L, $"bad argument #1 to 'get_value' ({Expected("number", L, 2)})");
        if (!s!.HasValues) return LuaCallbacks.Error(L, "misuse of function");
        if (i < 0 || i >= s.Columns) return LuaCallbacks.Error(L, $"index out of range [0..{s.Columns - 1}]");
        SqliteValues.PushColumn(L, h, (int)i);
        return 1;
    }

    private static int GetValues(IntPtr L)
    {
        if (s_self.Open(L, "get_values", out var s, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        if (!s!.HasValues) return LuaCallbacks.Error(L, "misuse of function");
        PushRow(L, h, s.Columns);
        return 1;
    }

    private static int GetNamedValues(IntPtr L)
    {
        if (s_self.Open(L, "get_named_values", out var s, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        if (!s!.HasValues) return LuaCallbacks.Error(L, "misuse of function");
        PushNamedRow(L, h, s.Columns);
        return 1;
    }

    private static void PushRow(IntPtr L, sqlite3_stmt h, int columns)
    {
        lua_createtable(L, columns, 0);
        for (int i = 0; i < columns; i++)
        {
            SqliteValues.PushColumn(L, h, i);
            // SQLite's column i goes to Lua index i + 1; a NULL column stores nil and leaves a gap
            // in the array.
            lua_rawseti(L, -2, i + 1);
        }
    }

    private static void PushNamedRow(IntPtr L, sqlite3_stmt h, int columns)
    {
        lua_createtable(L, 0, columns);
        for (int i = 0; i < columns; i++)
        {
            PushString(L, raw.sqlite3_column_name(h, i).utf8_to_string());
            SqliteValues.PushColumn(L, h, i);
            // Key and value lie above the table, hence -3. Of two columns with the same name the
            // later one wins, and a NULL column leaves no field.
            lua_rawset(L, -3);
        }
    }

    private static int Reset(IntPtr L)
    {
        if (s_self.Open(L, "reset", out var s, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        // The row is gone after a reset, so the get methods must refuse until the next step gives
        // one; sqlite3_reset keeps the bound values.
        s!.HasValues = false;
        lua_pushinteger(L, raw.sqlite3_reset(h));
        return 1;
    }

    private static int Finalize(IntPtr L)
    {
        if (s_self.Open(L, "finalize", out var s, out var error) is null) return LuaCallbacks.Error(L, error);
        lua_pushinteger(L, s!.FinalizeStatement());
        return 1;
    }

    private static int Rows(IntPtr L) => Iterate(L, "rows", RowsIterator);
    private static int NamedRows(IntPtr L) => Iterate(L, "nrows", NamedRowsIterator);
    private static int ValueRows(IntPtr L) => Iterate(L, "urows", ValueRowsIterator);

    /// <summary>
    /// Lua's generic for calls the returned iterator with the statement as first argument, which is
    /// where Next looks for self. Nothing is reset here, so a loop goes on from where the statement
    /// stands.
    /// </summary>
    private static int Iterate(IntPtr L, string method, void* iterator)
    {
        if (s_self.Open(L, method, out _, out var error) is null) return LuaCallbacks.Error(L, error);
        lua_rawgetp(L, RegistryIndex, iterator);
        lua_pushvalue(L, 1);
        return 2;
    }

    /// <summary>The iterator of <c>rows</c>: the next row as an array.</summary>
    public static int NextRow(IntPtr L) => Next(L, 1);

    /// <summary>The iterator of <c>nrows</c>: the next row as a table by column name.</summary>
    public static int NextNamedRow(IntPtr L) => Next(L, 2);

    /// <summary>The iterator of <c>urows</c>: the values of the next row.</summary>
    public static int NextValueRow(IntPtr L) => Next(L, 0);

    // At the end of the rows a temporary statement is finalized; a failed step raises SQLite's message (after a
    // finalize for temporary statements, a reset for the script's own).
    private static int Next(IntPtr L, int packed)
    {
        if (s_self.Open(L, "rows iterator", out var s, out var error) is not { } h) return LuaCallbacks.Error(L, error);
        int rc = StepOnce(s!, h);
        if (rc == raw.SQLITE_ROW)
        {
            int columns = s!.Columns;
            lua_settop(L, 0);
            if (packed == 1) PushRow(L, h, columns);
            else if (packed == 2) PushNamedRow(L, h, columns);
            else
            {
                if (lua_checkstack(L, columns + 1) == 0) return LuaCallbacks.Error(L, "too many result columns");
                for (int i = 0; i < columns; i++) SqliteValues.PushColumn(L, h, i);
                return columns;
            }
            return 1;
        }
        var db = s!.Db.Handle;
        if (s.Temporary)
        {
            // sqlite3_finalize returns the error of a failed last step, so frc also reports a bad
            // step; after a normal end it is OK.
            int frc = s.FinalizeStatement();
            if (frc != raw.SQLITE_OK) return LuaCallbacks.Error(L, db is null ? "database closed" : raw.sqlite3_errmsg(db).utf8_to_string());
        }
        else if (rc != raw.SQLITE_DONE)
        {
            // The reset leaves the script's own statement ready to step again, and the message
            // read next is still that of the failed step.
            raw.sqlite3_reset(h);
            return LuaCallbacks.Error(L, db is null ? "database closed" : raw.sqlite3_errmsg(db).utf8_to_string());
        }
        // Returning no values gives the generic for a nil, which ends the loop.
        return 0;
    }
}
