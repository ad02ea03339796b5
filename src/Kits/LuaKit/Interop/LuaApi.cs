using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace LuaKit.Interop;

/// <summary>Blittable imports of the Lua 5.4 C API from KeraLua's native library, for the runtime and generated bindings.</summary>
/// <remarks>Nothing here may raise a Lua error from managed code: a longjmp over managed frames is undefined on Linux.
/// Use only calls that cannot fail (raw access, pushes, reads) from inside callbacks; run anything else under pcall.
/// The calls on every binding's path are <c>SuppressGCTransition</c>: each is a few instructions that never allocate,
/// run a metamethod or a finalizer, or call back into .NET (which such a call must never do).</remarks>
public static unsafe partial class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1001000;
    public const int MultRet = -1;
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;

    public const int TNone = -1;
    public const int TNil = 0;
    public const int TBoolean = 1;
    public const int TLightUserData = 2;
    public const int TNumber = 3;
    public const int TString = 4;
    public const int TTable = 5;
    public const int TFunction = 6;
    public const int TUserData = 7;
    public const int TThread = 8;

    public const int Ok = 0;
    public const int Yield = 1;

    /// <summary>The pseudo-index of upvalue <paramref name="i"/> of the running C function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rotate(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_copy(IntPtr L, int from, int to);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_absindex(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int n);
    [LibraryImport(Lib)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_isinteger(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void* lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void* lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial ulong lua_rawlen(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib)] public static partial IntPtr lua_tocfunction(IntPtr L, int idx);

    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib)] public static partial byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, void* p);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pushthread(IntPtr L);

    [LibraryImport(Lib)] public static partial int lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawgeti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial int lua_rawgetp(IntPtr L, int idx, void* p);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, long n);
    [LibraryImport(Lib)] public static partial void lua_rawsetp(IntPtr L, int idx, void* p);
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib)] public static partial void* lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);
    [LibraryImport(Lib)] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_getiuservalue(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_setiuservalue(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);

    [LibraryImport(Lib)] public static partial int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    [LibraryImport(Lib)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint size, byte* name, byte* mode);
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);
    [LibraryImport(Lib)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);

    [LibraryImport(Lib)] public static partial byte* lua_setupvalue(IntPtr L, int funcindex, int n);
    [LibraryImport(Lib)] public static partial byte* lua_getupvalue(IntPtr L, int funcindex, int n);
    [LibraryImport(Lib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_resume(IntPtr L, IntPtr from, int narg, int* nres);
    [LibraryImport(Lib)] public static partial int lua_status(IntPtr L);
    [LibraryImport(Lib)] public static partial int lua_closethread(IntPtr L, IntPtr from);

    /// <summary>Calls the function under its arguments in protected mode; never raises.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>The number at <paramref name="idx"/> (0 when it is not a number or a numeric string).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double lua_tonumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    /// <summary>The integer at <paramref name="idx"/> (0 when it has no integer representation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long lua_tointeger(IntPtr L, int idx) => lua_tointegerx(L, idx, null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_replace(IntPtr L, int idx)
    {
        lua_copy(L, -1, idx);
        lua_settop(L, -2);
    }

    /// <summary>Pushes a C function pointer (an unmanaged-callable static method) with no upvalues.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushCFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => lua_pushcclosure(L, (IntPtr)fn, 0);

    /// <summary>Pushes a .NET string as a Lua string (UTF-8).</summary>
    public static void PushString(IntPtr L, string? s)
    {
        if (s is null) { lua_pushnil(L); return; }
        if (s.Length == 0) { byte b = 0; lua_pushlstring(L, &b, 0); return; }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes raw bytes as a Lua string.</summary>
    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte zero = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &zero : p, (nuint)bytes.Length);
    }

    /// <summary>Reads the string (or number, converted in place) at <paramref name="idx"/>; null for other types.</summary>
    public static string? ToString(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>Reads the bytes of the string at <paramref name="idx"/>; null for other types.</summary>
    public static byte[]? ToBytes(IntPtr L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Gets field <paramref name="key"/> of the table at <paramref name="idx"/> without metamethods.</summary>
    public static int RawGetField(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        PushString(L, key);
        return lua_rawget(L, idx);
    }

    /// <summary>Sets field <paramref name="key"/> of the table at <paramref name="idx"/> to the top value, without metamethods.</summary>
    public static void RawSetField(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        PushString(L, key);
        lua_rotate(L, -2, 1);
        lua_rawset(L, idx);
    }

    /// <summary>The name of a Lua type code.</summary>
    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => "userdata",
        TThread => "thread",
        _ => "?",
    };

    /// <summary>Loads a chunk from bytes under a chunk name; leaves the function or an error message on the stack.</summary>
    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        byte zero = 0;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
            return luaL_loadbufferx(L, c == null ? &zero : c, (nuint)chunk.Length, n, null);
    }
}
