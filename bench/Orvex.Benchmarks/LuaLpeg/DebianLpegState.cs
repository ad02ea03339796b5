using System.Runtime.InteropServices;

namespace Orvex.Benchmarks.LuaLpeg;

/// <summary>Debian's C lpeg in a plain KeraLua state, for side-by-side runs; absent when lua-lpeg is not installed.</summary>
/// <remarks>The C module finds the Lua API only once KeraLua's library is opened again with RTLD_GLOBAL.</remarks>
internal static class DebianLpegState
{
    private const string ModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.4";
    private const int RtldNow = 0x2, RtldNoload = 0x4, RtldGlobal = 0x100;

    /// <summary>A state whose <c>require "lpeg"</c> opens Debian's module, or null when it is not installed.</summary>
    public static KeraLua.Lua? TryNew()
    {
        if (!File.Exists(Path.Combine(ModuleFolder, "lpeg.so"))) return null;
        var lua = new KeraLua.Lua(openLibs: true);
        var path = File.ReadLines("/proc/self/maps")
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length >= 6 && Path.GetFileName(f[5]) == "liblua54.so")
            .Select(f => f[5]).First();
        if (dlopen(path, RtldNow | RtldNoload | RtldGlobal) == IntPtr.Zero) throw new InvalidOperationException($"dlopen({path}) failed.");
        if (lua.DoString($"package.cpath = '{ModuleFolder}/?.so'")) throw new InvalidOperationException(lua.ToString(-1));
        return lua;
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string path, int flags);
}
