using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaKit.Interop;

/// <summary>The entry points of LuaKit's native shim (Native/luakit_shim.c, built beside the assembly): the Lua C
/// functions that call C# functions and raise their errors once the managed frames have returned.</summary>
internal static unsafe partial class NativeShim
{
    private const string Lib = "luakit_shim";
    private static readonly IntPtr s_lua;

    /// <summary>A C closure whose upvalue 1 is a C# function's pointer; it calls it and raises its error at the caller's
    /// line, or when tail-called (which leaves Lua no frame of the caller) at the nearest Lua line above.</summary>
    public static readonly IntPtr Trampoline;

    /// <summary>As <see cref="Trampoline"/>, but a tail-called function's error names the frame above, whatever it is
    /// (no line when C called it), as Lua's <c>error(e, 2)</c> in a Lua wrapper would.</summary>
    public static readonly IntPtr PlainTrampoline;

    /// <summary>The members' <c>__index</c>: upvalues getters, methods, indexer (or nil), type name.</summary>
    public static readonly IntPtr Index;

    /// <summary>The members' <c>__newindex</c>: upvalues setters (false: read-only), index setter (or nil), type name.</summary>
    public static readonly IntPtr NewIndex;

    static NativeShim()
    {
        s_lua = NativeLibrary.Load("lua54", typeof(NativeShim).Assembly, null);
        // The shim reads Lua 5.4's call records on its error path; another Lua would be misread, so refuse it here.
        var version = ((delegate* unmanaged[Cdecl]<IntPtr, double>)NativeLibrary.GetExport(s_lua, "lua_version"))(IntPtr.Zero);
        if ((int)version != 504)
            throw new InvalidOperationException($"LuaKit's native shim is made for Lua 5.4; the Lua library beside it is version {version}.");
        var entries = stackalloc IntPtr[4];
        int ok;
        try
        {
            ok = luakit_shim_init(LuaCallbacks.Marker, &Resolve, entries);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidOperationException(
                "LuaKit's native shim (libluakit_shim.so) is not beside LuaKit.dll; LuaKit.csproj builds it with gcc.", e);
        }
        if (ok == 0) throw new InvalidOperationException("LuaKit's native shim did not find the Lua functions it needs.");
        Trampoline = entries[0];
        PlainTrampoline = entries[1];
        Index = entries[2];
        NewIndex = entries[3];
    }

    [LibraryImport(Lib)]
    private static partial int luakit_shim_init(void* marker, delegate* unmanaged[Cdecl]<byte*, void*> resolve, IntPtr* entries);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void* Resolve(byte* name) =>
        NativeLibrary.TryGetExport(s_lua, Marshal.PtrToStringUTF8((IntPtr)name)!, out var fn) ? (void*)fn : null;
}
