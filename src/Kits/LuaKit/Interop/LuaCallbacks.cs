using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Interop;

/// <summary>How C# functions called by Lua report errors and how they are pushed, for native modules and generated bindings.</summary>
/// <remarks>A C# function must never call <c>lua_error</c> or a raising <c>luaL_check*</c>: it returns
/// <see cref="Error(IntPtr, string)"/> instead, and the native shim that Lua calls it through raises the error once
/// the C# function has returned.</remarks>
public static unsafe class LuaCallbacks
{
    /// <summary>The light userdata that marks an error return; no other value ever carries it.</summary>
    internal static readonly void* Marker = NativeMemory.Alloc(1);

    /// <summary>Makes the running C# function fail with <paramref name="message"/>: <c>return LuaCallbacks.Error(L, "...")</c>.</summary>
    public static int Error(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, Marker);
        // Always a string: the callers that check the marker themselves look for a message in its slot.
        PushString(L, message ?? "error");
        return 2;
    }

    /// <summary>Makes the running C# function fail with a C# exception's type and message, prefixed by <paramref name="where"/>;
    /// a Lua error that passed through C# keeps its Lua message, and a nil argument the call refused is told in Lua's words.</summary>
    public static int Exception(IntPtr L, Exception e, string where)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        // Noted even for a Lua error: the error raised here then carries the one it wraps, so the chain can be walked.
        if (e is LuaException lua)
        {
            LuaEnv.FromStateOrNull(L)?.NoteClrException(lua);
            return Error(L, lua.Message);
        }
        if (e is ArgumentNullException nil && NilArguments.Describe(L, where, nil) is { } said) return Error(L, said);
        LuaEnv.FromStateOrNull(L)?.NoteClrException(e);
        return Error(L, $"{where}: {e.GetType().FullName}: {e.Message}");
    }

    /// <summary>Pushes a KeraLua function so that Lua can call it safely: its exceptions and <see cref="Error(IntPtr, string)"/>
    /// returns become Lua errors. <paramref name="name"/> labels its errors.</summary>
    /// <remarks>The environment keeps the delegate alive until it is disposed; push module functions once, at module set-up.</remarks>
    public static void Push(IntPtr L, KeraLua.LuaFunction fn, string name = "native function")
    {
        ArgumentNullException.ThrowIfNull(fn);
        PushDelegate(L, fn, name, NativeShim.PlainTrampoline);
    }

    /// <summary>Pushes a KeraLua function that returns the error marker instead of raising: for callers that check it themselves.</summary>
    internal static void PushRaw(IntPtr L, KeraLua.LuaFunction fn, string name) =>
        PushDelegate(L, fn, name, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DelegateEntry);

    /// <summary>Pushes a C# entry point (an <c>[UnmanagedCallersOnly]</c> static method) wrapped for safe error raising.</summary>
    public static void Push(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushlightuserdata(L, fn);
        lua_pushcclosure(L, NativeShim.PlainTrampoline, 1);
    }

    /// <summary>Pushes a generated entry point that returns <paramref name="results"/> values when it succeeds (-1: a
    /// number that varies); a fixed count gets the errors of generated bindings (see <see cref="NativeShim.Trampoline"/>).</summary>
    internal static void Push(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results)
    {
        lua_pushlightuserdata(L, fn);
        lua_pushcclosure(L, results is >= 0 and <= 3 ? NativeShim.Trampoline : NativeShim.PlainTrampoline, 1);
    }

    // Raw or trampolined, the closure has the same upvalues: the entry's pointer, then the delegate's id.
    private static void PushDelegate(IntPtr L, KeraLua.LuaFunction fn, string name, IntPtr closure)
    {
        int id = LuaEnv.FromState(L).KeepCallback(fn, name);
        lua_pushlightuserdata(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)&DelegateEntry);
        lua_pushinteger(L, id);
        lua_pushcclosure(L, closure, 2);
    }

    /// <summary>Sets <paramref name="name"/> in the table at <paramref name="tableIndex"/> to a safely wrapped KeraLua function.</summary>
    public static void SetFunction(IntPtr L, int tableIndex, string name, KeraLua.LuaFunction fn)
    {
        tableIndex = lua_absindex(L, tableIndex);
        Push(L, fn, name);
        RawSetField(L, tableIndex, name);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int DelegateEntry(IntPtr L)
    {
        string name = "native function";
        try
        {
            var env = LuaEnv.FromState(L);
            int id = (int)lua_tointegerx(L, UpvalueIndex(2), null);
            var (fn, label) = env.GetCallback(id);
            name = label;
            return fn(L);
        }
        catch (Exception e)
        {
            return Exception(L, e, name);
        }
    }
}
