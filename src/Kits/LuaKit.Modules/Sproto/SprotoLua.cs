using System.Runtime.InteropServices;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Sproto;

/// <summary>Lua stack helpers shared by the sproto encoder and decoder.</summary>
internal static unsafe class SprotoLua
{
    /// <summary>The deepest nesting of structs that encode and decode accept.</summary>
    public const int MaxDepth = 64;

    // The address of this byte keys, in each Lua state's registry, a function(t, k) return t[k] end used for tables
    // with metatables, so that a field read that runs __index happens under pcall.
    public static readonly void* GetterKey = NativeMemory.Alloc(1);

    public const string GetterSource = "return function(t, k) return t[k] end";

    /// <summary>Pushes <c>t[key]</c> of the table at <paramref name="tbl"/>; raw unless the table has a metatable.</summary>
    public static void PushField(IntPtr L, int tbl, byte[] key)
    {
        if (lua_getmetatable(L, tbl) == 0)
        {
            PushKey(L, key);
            lua_rawget(L, tbl);
            return;
        }
        lua_pop(L, 1);
        lua_rawgetp(L, RegistryIndex, GetterKey);
        lua_pushvalue(L, tbl);
        PushKey(L, key);
        CallGetter(L);
    }

    /// <summary>Pushes <c>t[i]</c> of the table at <paramref name="tbl"/>; raw unless the table has a metatable.</summary>
    public static void PushIndex(IntPtr L, int tbl, long i)
    {
        if (lua_getmetatable(L, tbl) == 0)
        {
            lua_rawgeti(L, tbl, i);
            return;
        }
        lua_pop(L, 1);
        lua_rawgetp(L, RegistryIndex, GetterKey);
        lua_pushvalue(L, tbl);
        lua_pushinteger(L, i);
        CallGetter(L);
    }

    public static void PushKey(IntPtr L, byte[] key)
    {
        fixed (byte* p = key) lua_pushlstring(L, p, (nuint)key.Length);
    }

    /// <summary>Makes sure the stack has room for <paramref name="n"/> more values.</summary>
    public static void Room(IntPtr L, int n)
    {
        if (lua_checkstack(L, n) == 0) throw new SprotoException("stack overflow (message too deep)");
    }

    public static string TypeOf(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TNone => "no value",
        var t => TypeName(t),
    };

    private static void CallGetter(IntPtr L)
    {
        if (lua_pcall(L, 2, 1, 0) == Ok) return;
        var message = LuaKit.Interop.LuaApi.ToString(L, -1) ?? "(error object is not a string)";
        lua_pop(L, 1);
        throw new SprotoException(message);
    }
}
