using System.Runtime.InteropServices;
using System.Text;

namespace Orvex.Testing;

/// <summary>Debian's C modules for Lua 5.4, loaded into a plain KeraLua state, to hold our modules against.</summary>
/// <remarks>The C modules find the Lua API only once KeraLua's library is opened again with RTLD_GLOBAL; Debian's own
/// liblua5.4 is never loaded, so one Lua runs both sides.</remarks>
internal static class DebianLua
{
    public const string ModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.4";

    private const int RtldNow = 0x2, RtldNoload = 0x4, RtldGlobal = 0x100;
    private static readonly object s_lock = new();
    private static bool s_exported;

    /// <summary>True when Debian's module file <paramref name="file"/> (e.g. "cjson.so") is installed.</summary>
    public static bool Has(string file) => File.Exists(Path.Combine(ModuleFolder, file));

    /// <summary>A KeraLua state whose <c>require</c> finds Debian's C modules.</summary>
    public static KeraLua.Lua NewState()
    {
        var lua = new KeraLua.Lua(openLibs: true);
        ExportLuaSymbols();
        if (lua.DoString($"package.cpath = '{ModuleFolder}/?.so'")) throw new InvalidOperationException(lua.ToString(-1));
        return lua;
    }

    /// <summary>Runs a chunk that returns a function, calls it with <paramref name="arg"/> and returns its string result.</summary>
    public static string Call(KeraLua.Lua lua, string chunk, string arg)
    {
        lua.SetTop(0);
        if (lua.LoadBuffer(Encoding.UTF8.GetBytes(chunk), "harness") != KeraLua.LuaStatus.OK || lua.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        lua.PushBuffer(Encoding.UTF8.GetBytes(arg));
        if (lua.PCall(1, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        var bytes = lua.ToBuffer(-1);
        lua.SetTop(0);
        return Encoding.UTF8.GetString(bytes);
    }

    private static void ExportLuaSymbols()
    {
        lock (s_lock)
        {
            if (s_exported) return;
            var path = File.ReadLines("/proc/self/maps")
                .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                .Where(f => f.Length >= 6 && Path.GetFileName(f[5]) == "liblua54.so")
                .Select(f => f[5]).FirstOrDefault()
                ?? throw new InvalidOperationException("KeraLua's liblua54.so is not loaded.");
            if (dlopen(path, RtldNow | RtldNoload | RtldGlobal) == IntPtr.Zero)
                throw new InvalidOperationException($"dlopen({path}) with RTLD_GLOBAL failed.");
            s_exported = true;
        }
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string path, int flags);
}
