using SQLitePCL;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Lsqlite3;

/// <summary>Moves values between Lua and SQLite: column values to Lua, Lua values bound to statement parameters.</summary>
internal static unsafe class SqliteValues
{
    /// <summary>Pushes column <paramref name="i"/> of the current row: integer, float, string (text and blobs) or nil.</summary>
    public static void PushColumn(IntPtr L, sqlite3_stmt stmt, int i)
    {
        switch (raw.sqlite3_column_type(stmt, i))
        {
            case raw.SQLITE_INTEGER: lua_pushinteger(L, raw.sqlite3_column_int64(stmt, i)); break;
            case raw.SQLITE_FLOAT: lua_pushnumber(L, raw.sqlite3_column_double(stmt, i)); break;
            case raw.SQLITE_TEXT:
            case raw.SQLITE_BLOB: PushBytes(L, raw.sqlite3_column_blob(stmt, i)); break;
            default: lua_pushnil(L); break;
        }
    }

    /// <summary>Binds the Lua value at <paramref name="idx"/> to parameter <paramref name="n"/>: strings as text,
    /// integers as 64-bit integers, floats as doubles, booleans as 0 or 1, nil (or none) as NULL.</summary>
    /// <returns>SQLite's result code, or null with <paramref name="error"/> set for a value that cannot be bound.</returns>
    public static int? Bind(IntPtr L, sqlite3_stmt stmt, int n, int idx, out string error)
    {
        error = "";
        switch (lua_type(L, idx))
        {
            case TString:
            {
                nuint len;
                byte* s = lua_tolstring(L, idx, &len);
                // An empty span would reach SQLite as a NULL pointer, which binds NULL instead of "".
                return len == 0
                    ? raw.sqlite3_bind_text(stmt, n, "")
                    : raw.sqlite3_bind_text(stmt, n, new ReadOnlySpan<byte>(s, checked((int)len)));
            }
            case TNumber:
                return lua_isinteger(L, idx) != 0
                    ? raw.sqlite3_bind_int64(stmt, n, lua_tointegerx(L, idx, null))
                    : raw.sqlite3_bind_double(stmt, n, lua_tonumberx(L, idx, null));
            case TBoolean:
                return raw.sqlite3_bind_int(stmt, n, lua_toboolean(L, idx) != 0 ? 1 : 0);
            case TNone:
            case TNil:
                return raw.sqlite3_bind_null(stmt, n);
            default:
                error = $"index ({n}) - invalid data type for bind ({TypeName(lua_type(L, idx))})";
                return null;
        }
    }
}
