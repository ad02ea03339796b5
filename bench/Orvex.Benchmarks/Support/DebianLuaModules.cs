using System.Runtime.InteropServices;

namespace Orvex.Benchmarks.Support;

/// <summary>Debian's C Lua modules in a plain KeraLua state, for side-by-side runs.</summary>
/// <remarks>They find the Lua API only once KeraLua's own library is opened again with RTLD_GLOBAL.</remarks>
internal static class DebianLuaModules
{
    public const string Folder = "/usr/lib/x86_64-linux-gnu/lua/5.4";

    /// <summary>Throws when Debian's module file (e.g. "cjson.so") is not installed: a baseline that is missing must
    /// stop the run, never leave its rows timing nothing.</summary>
    public static void Require(string file)
    {
        if (!File.Exists(Path.Combine(Folder, file)))
            throw new InvalidOperationException($"The C baseline {Path.Combine(Folder, file)} is missing; install Debian's lua-cjson and lua-lpeg.");
    }

    /// <summary>A KeraLua state whose <c>require</c> finds Debian's C module <paramref name="file"/> (e.g. "cjson.so").</summary>
    public static KeraLua.Lua NewState(string file)
    {
        Require(file);
        var lua = new KeraLua.Lua(openLibs: true);
        var path = File.ReadLines("/proc/self/maps")
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(f => f.Length >= 6 && Path.GetFileName(f[5]) == "liblua54.so")
            .Select(f => f[5]).First();
        if (dlopen(path, 0x2 | 0x4 | 0x100) == IntPtr.Zero) throw new InvalidOperationException($"dlopen({path}) failed.");
        if (lua.DoString($"package.cpath = '{Folder}/?.so'")) throw new InvalidOperationException(lua.ToString(-1));
        return lua;
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string path, int flags);
}
