namespace LuaLpegModule.Tests.Support;

/// <summary>Debian's lua-lpeg (the C module and its re.lua), loaded into a plain KeraLua state to hold ours against.</summary>
internal static class DebianLpeg
{
    public const string ScriptFolder = "/usr/share/lua/5.4";
    public const string SkipReason = "Debian's lua-lpeg is not installed (apt-get install lua-lpeg).";

    /// <summary>True when the C module and re.lua are installed.</summary>
    public static bool Installed => DebianLua.Has("lpeg.so") && File.Exists(ReScript);

    /// <summary>The "re" module of the distribution, used unchanged by both sides.</summary>
    public static string ReScript => Path.Combine(ScriptFolder, "re.lua");

    /// <summary>A KeraLua state whose <c>require</c> finds Debian's lpeg and re.</summary>
    public static KeraLua.Lua NewState()
    {
        var lua = DebianLua.NewState();
        if (lua.DoString($"package.path = '{ScriptFolder}/?.lua'")) throw new InvalidOperationException(lua.ToString(-1));
        return lua;
    }
}
