using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Lpeg;

/// <summary>Argument checks and value conversions on the Lua stack, with the messages of Lua's auxiliary library.</summary>
/// <remarks>Nothing here raises a Lua error: failures throw <see cref="LpegException"/>, which the module's entry turns
/// into an error raised on the Lua side.</remarks>
internal static unsafe class LuaStack
{
    /// <summary>The type name Lua's messages use: the metatable's "__name" when it has a string one.</summary>
    public static string TypeName(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type is TUserData or TTable && lua_getmetatable(L, idx) != 0)
        {
            RawGetField(L, -1, "__name");
            var name = lua_type(L, -1) == TString ? LuaApi.ToString(L, -1) : null;
            lua_settop(L, -3);
            if (name is not null) return name;
        }
        if (type == TLightUserData) return "light userdata";
        return type == TNone ? "no value" : LuaApi.TypeName(type);
    }

    /// <summary>The "X expected, got Y" error of argument <paramref name="idx"/>.</summary>
    public static LpegException TypeError(IntPtr L, int idx, string expected) =>
        new($"{expected} expected, got {TypeName(L, idx)}", idx);

    public static long CheckInteger(IntPtr L, int idx)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0) return v;
        if (lua_isnumber(L, idx) != 0) throw new LpegException("number has no integer representation", idx);
        throw TypeError(L, idx, "number");
    }

    public static long OptInteger(IntPtr L, int idx, long def) => lua_type(L, idx) is TNone or TNil ? def : CheckInteger(L, idx);

    /// <summary>The bytes of a string argument (a number is turned into its string in place, as Lua does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ReadOnlySpan<byte> CheckString(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type is not (TString or TNumber)) throw TypeError(L, idx, "string");
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static void CheckFunction(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TFunction) throw TypeError(L, idx, "function");
    }

    /// <summary>A value as lpeg's messages show it: strings and numbers as text, anything else as "(a type)".</summary>
    public static string Describe(IntPtr L, int idx)
    {
        int type = lua_type(L, idx);
        if (type is TString or TNumber)
        {
            lua_pushvalue(L, idx);
            nuint len;
            byte* p = lua_tolstring(L, -1, &len);
            var s = Encoding.UTF8.GetString(p, checked((int)len));
            lua_settop(L, -2);
            return s;
        }
        return $"(a {LuaApi.TypeName(type)})";
    }

    public static void PushBytes(IntPtr L, byte* p, int len)
    {
        byte zero = 0;
        lua_pushlstring(L, len == 0 ? &zero : p, (nuint)len);
    }

    /// <summary>Calls the function under <paramref name="nargs"/> arguments in protected mode.</summary>
    /// <exception cref="LuaErrorPending">It raised an error; the error value is on top of the stack.</exception>
    public static void Call(IntPtr L, int nargs, int nresults)
    {
        if (lua_pcall(L, nargs, nresults, 0) != Ok) throw new LuaErrorPending();
    }

    public static bool IsNaN(IntPtr L, int idx) =>
        lua_type(L, idx) == TNumber && lua_isinteger(L, idx) == 0 && double.IsNaN(lua_tonumberx(L, idx, null));

    /// <summary>The object behind a userdata made by <see cref="NewObject"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ObjectAt(IntPtr L, int idx)
    {
        var handle = *(IntPtr*)lua_touserdata(L, idx);
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target;
    }

    /// <summary>Pushes a userdata holding <paramref name="value"/> with one user value.</summary>
    public static void NewObject(IntPtr L, object value)
    {
        var p = (IntPtr*)lua_newuserdatauv(L, (nuint)IntPtr.Size, 1);
        *p = GCHandle.ToIntPtr(GCHandle.Alloc(value));
    }

    /// <summary>Frees the object of a userdata made by <see cref="NewObject"/> (its finaliser).</summary>
    public static void FreeObject(IntPtr L, int idx)
    {
        var p = (IntPtr*)lua_touserdata(L, idx);
        if (p == null || *p == IntPtr.Zero) return;
        GCHandle.FromIntPtr(*p).Free();
        *p = IntPtr.Zero;
    }
}
