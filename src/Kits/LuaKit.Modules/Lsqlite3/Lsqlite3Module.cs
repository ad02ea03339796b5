/*
 * Opens the SQLite module for a Lua state and ties managed objects to Lua userdata. Open must run
 * first in a state, since it stores the metatables and row iterators in that state's registry,
 * where they are later looked up by address. A script's open or open_memory goes through DoOpen,
 * which wraps a new connection in a SqliteDatabase and hands it to PushObject. Such a userdata
 * holds one GCHandle value: Target turns it back into the object after checking the metatable, and
 * FreeObject releases it at collection.
 */
using System.Runtime.InteropServices;
using LuaKit.Interop;
using SQLitePCL;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Lsqlite3;

/// <summary>The "lsqlite3" module: <c>open</c>, <c>open_memory</c> and the result-code and open-flag constants; the
/// database and statement objects it makes carry the methods of <see cref="DatabaseMethods"/> and
/// <see cref="StatementMethods"/>.</summary>
internal static unsafe class Lsqlite3Module
{
    // The addresses of these bytes key, in the registry, the two metatables and the three row iterators.
    internal static readonly void* DatabaseMeta = NativeMemory.Alloc(1);
    internal static readonly void* StatementMeta = NativeMemory.Alloc(1);
    internal static readonly void* RowsIterator = NativeMemory.Alloc(1);
    internal static readonly void* NamedRowsIterator = NativeMemory.Alloc(1);
    internal static readonly void* ValueRowsIterator = NativeMemory.Alloc(1);

    /// <summary>
    /// Lazy runs the native start once for the process, however many Lua states open the module;
    /// the bool is only a carrier, and reading Value in Open triggers it.
    /// </summary>
    [ProcessConstant("the native library's one start in the process")]
    private static readonly Lazy<bool> s_sqlite = new(() => { Batteries_V2.Init(); return true; });

    [ProcessConstant("a fixed table of constants")]
    private static readonly (string Name, int Value)[] s_constants =
    {
        ("OK", 0), ("ERROR", 1), ("INTERNAL", 2), ("PERM", 3), ("ABORT", 4), ("BUSY", 5), ("LOCKED", 6), ("NOMEM", 7),
        ("READONLY", 8), ("INTERRUPT", 9), ("IOERR", 10), ("CORRUPT", 11), ("NOTFOUND", 12), ("FULL", 13),
        ("CANTOPEN", 14), ("PROTOCOL", 15), ("EMPTY", 16), ("SCHEMA", 17), ("TOOBIG", 18), ("CONSTRAINT", 19),
        ("MISMATCH", 20), ("MISUSE", 21), ("NOLFS", 22), ("FORMAT", 24), ("RANGE", 25), ("NOTADB", 26),
        ("ROW", 100), ("DONE", 101),
        ("OPEN_READONLY", 0x1), ("OPEN_READWRITE", 0x2), ("OPEN_CREATE", 0x4), ("OPEN_URI", 0x40),
        ("OPEN_MEMORY", 0x80), ("OPEN_NOMUTEX", 0x8000), ("OPEN_FULLMUTEX", 0x10000),
        ("OPEN_SHAREDCACHE", 0x20000), ("OPEN_PRIVATECACHE", 0x40000),
    };

    [LuaNativeModule("lsqlite3")]
    internal static int Open(IntPtr L)
    {
        _ = s_sqlite.Value;
        // lua_rawsetp pops the value it stores, so each pair of push and store leaves the stack as
        // it was. The address keys are the same in every state, while the stored values belong to
        // this one.
        DatabaseMethods.PushMetatable(L);
        lua_rawsetp(L, RegistryIndex, DatabaseMeta);
        StatementMethods.PushMetatable(L);
        lua_rawsetp(L, RegistryIndex, StatementMeta);
        LuaCallbacks.Push(L, StatementMethods.NextRow, "rows iterator");
        lua_rawsetp(L, RegistryIndex, RowsIterator);
        LuaCallbacks.Push(L, StatementMethods.NextNamedRow, "nrows iterator");
        lua_rawsetp(L, RegistryIndex, NamedRowsIterator);
        LuaCallbacks.Push(L, StatementMethods.NextValueRow, "urows iterator");
        lua_rawsetp(L, RegistryIndex, ValueRowsIterator);

        // The extra 2 makes room for open and open_memory, set after the constants.
        lua_createtable(L, 0, s_constants.Length + 2);
        foreach (var (name, value) in s_constants)
        {
            lua_pushinteger(L, value);
            RawSetField(L, -2, name);
        }
        LuaCallbacks.SetFunction(L, -1, "open", OpenFile);
        LuaCallbacks.SetFunction(L, -1, "open_memory", OpenMemory);
        return 1;
    }

    private static int OpenFile(IntPtr L)
    {
        if (lua_type(L, 1) is not (TString or TNumber))
            return LuaCallbacks.Error(L, $"bad argument #1 to 'open' ({Expected("string", L, 1)})");
        int flags = raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        // None and nil are not above TNil, so open(name) and open(name, nil) keep the default
        // flags 2 | 4 = 6. A given number replaces them whole, so 1 opens read-only.
        if (lua_type(L, 2) > TNil)
        {
            int isnum;
            flags = (int)lua_tointegerx(L, 2, &isnum);
            if (isnum == 0) return LuaCallbacks.Error(L, $"bad argument #2 to 'open' ({Expected("number", L, 2)})");
        }
        return DoOpen(L, LuaApi.ToString(L, 1)!, flags);
    }

    private static int OpenMemory(IntPtr L) => DoOpen(L, ":memory:", raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE);

    // Returns the database object, or nil, the error code and the message.
    private static int DoOpen(IntPtr L, string filename, int flags)
    {
        int rc = raw.sqlite3_open_v2(filename, out var handle, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            // SQLite usually hands back a handle even when opening fails, so code and message are
            // read from it before Dispose lets it go. Without a handle only rc is left to describe
            // the failure.
            int code = handle is null ? rc : raw.sqlite3_errcode(handle);
            string message = handle is null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(handle).utf8_to_string();
            handle?.Dispose();
            lua_pushnil(L);
            lua_pushinteger(L, code);
            PushString(L, message);
            return 3;
        }
        PushObject(L, new SqliteDatabase(handle), DatabaseMeta);
        return 1;
    }

    /// <summary>Pushes a userdata holding <paramref name="target"/> with the metatable keyed by <paramref name="meta"/>.</summary>
    internal static void PushObject(IntPtr L, object target, void* meta)
    {
        // The slot is filled before the metatable is attached, so the finalizer cannot meet an
        // unset slot. The GCHandle is a strong one and keeps the target alive while only Lua
        // refers to it, until FreeObject.
        var slot = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 0);
        *slot = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        lua_rawgetp(L, RegistryIndex, meta);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object held by the userdata at <paramref name="idx"/> when its metatable is the one of <paramref name="meta"/>.</summary>
    internal static T? Target<T>(IntPtr L, int idx, void* meta) where T : class
    {
        if (lua_type(L, idx) != TUserData || lua_getmetatable(L, idx) == 0) return null;
        lua_rawgetp(L, RegistryIndex, meta);
        // Comparing the metatable by identity rejects userdata of other kinds before their memory
        // is read as a GCHandle; both pushed tables are popped on either outcome.
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        if (!same) return null;
        var slot = *(IntPtr*)lua_touserdata(L, idx);
        return slot == IntPtr.Zero ? null : GCHandle.FromIntPtr(slot).Target as T;
    }

    /// <summary>Frees the handle of the userdata at <paramref name="idx"/> (its finalizer).</summary>
    internal static void FreeObject(IntPtr L, int idx)
    {
        var slot = (IntPtr*)lua_touserdata(L, idx);
        // The slot is zeroed after Free, so a second call stops here and Target returns null.
        if (slot == null || *slot == IntPtr.Zero) return;
        GCHandle.FromIntPtr(*slot).Free();
        *slot = IntPtr.Zero;
    }

    internal static string Expected(string what, IntPtr L, int idx) => $"{what} expected, got {TypeOf(L, idx)}";

    internal static string TypeOf(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TLightUserData => "light userdata",
        TUserData => "userdata",
        var t => TypeName(t),
    };
}
