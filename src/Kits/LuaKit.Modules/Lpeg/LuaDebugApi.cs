using System.Runtime.InteropServices;

namespace LuaKit.Modules.Lpeg;

/// <summary>The two debug calls that name a function the way its caller called it, for "bad argument" messages.</summary>
internal static unsafe partial class LuaDebugApi
{
    // lua_Debug of Lua 5.4: event (int), then name and namewhat (pointers); the rest is the library's own.
    private const int DebugSize = 256;
    private const int NameOffset = 8;
    private const int NameWhatOffset = 16;

    [LibraryImport("lua54")] private static partial int lua_getstack(IntPtr L, int level, byte* ar);
    [LibraryImport("lua54")] private static partial int lua_getinfo(IntPtr L, byte* what, byte* ar);

    /// <summary>The name and kind of name ("global", "method", "field", "metamethod", ...) of the function at <paramref name="level"/>.</summary>
    public static (string? Name, string NameWhat) FunctionName(IntPtr L, int level)
    {
        byte* ar = stackalloc byte[DebugSize];
        new Span<byte>(ar, DebugSize).Clear();
        if (lua_getstack(L, level, ar) == 0) return (null, "");
        byte* what = stackalloc byte[2] { (byte)'n', 0 };
        lua_getinfo(L, what, ar);
        var name = Marshal.PtrToStringUTF8(*(IntPtr*)(ar + NameOffset));
        var nameWhat = Marshal.PtrToStringUTF8(*(IntPtr*)(ar + NameWhatOffset)) ?? "";
        return (name, nameWhat);
    }
}
