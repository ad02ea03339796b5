using System.Runtime.InteropServices;

namespace LuaLpegModule.Tests.Support;

/// <summary>Debian's lua-lpeg (the C module and its re.lua), loaded into a plain KeraLua state to hold ours against.</summary>
/// <remarks>The C module finds the Lua API only once KeraLua's library is opened again with RTLD_GLOBAL; Debian's own
/// liblua5.4 is never loaded, so one Lua runs both sides.</remarks>
internal static class DebianLpeg
{
    public const string ModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.4";
    public const string ScriptFolder = "/usr/share/lua/5.4";
    public const string SkipReason = "Debian's lua-lpeg is not installed (apt-get install lua-lpeg).";

    private const int RtldNow = 0x2, RtldNoload = 0x4, RtldGlobal = 0x100;
    private static readonly object s_lock = new();
    private static bool s_exported;

    /// <summary>True when the C module and re.lua are installed.</summary>
    public static bool Installed => File.Exists(Path.Combine(ModuleFolder, "lpeg.so")) && File.Exists(ReScript);

    /// <summary>The "re" module of the distribution, used unchanged by both sides.</summary>
    public static string ReScript => Path.Combine(ScriptFolder, "re.lua");

    /// <summary>A KeraLua state whose <c>require</c> finds Debian's lpeg and re.</summary>
    public static KeraLua.Lua NewState()
    {
        var lua = new KeraLua.Lua(openLibs: true);
        ExportLuaSymbols();
        if (lua.DoString($"package.cpath = '{ModuleFolder}/?.so' package.path = '{ScriptFolder}/?.lua'"))
            throw new InvalidOperationException(lua.ToString(-1));
        return lua;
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
