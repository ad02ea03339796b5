using LuaKit;

namespace LuaDataModules.Tests.Support;

/// <summary>Runs Lua chunks in a fresh environment with every catalogued native module, as the game's scripts see them.</summary>
internal static class Lua
{
    /// <summary>A new environment with the native modules registered; dispose it.</summary>
    public static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.RegisterNativeModules();
        env.DoString(Prelude, "prelude");
        return env;
    }

    /// <summary>A new environment that also loads the test fixtures (Lua modules) of <paramref name="folder"/>.</summary>
    public static LuaEnv NewEnv(string folder)
    {
        var env = NewEnv();
        env.AddLoader(new LuaFolderLoader(Path.Combine(AppContext.BaseDirectory, folder)).Load);
        return env;
    }

    /// <summary>Runs <paramref name="chunk"/> in a fresh environment (with the fixtures of <paramref name="folder"/>)
    /// and returns its results.</summary>
    public static object?[] Run(string chunk, string? folder = null)
    {
        using var env = folder is null ? NewEnv() : NewEnv(folder);
        return env.DoString(chunk, "chunk");
    }

    /// <summary>Runs <paramref name="chunk"/>, which must fail, and returns the error message.</summary>
    public static string Error(string chunk, string? folder = null)
    {
        using var env = folder is null ? NewEnv() : NewEnv(folder);
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk, "chunk"));
        return e.Message;
    }

    // Binary strings cross into C# as text, so chunks compare bytes as hex: hex(s) and unhex("0a ff").
    private const string Prelude = """
function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
function unhex(h) h = h:gsub("%s", "") return (h:gsub("..", function(b) return string.char(tonumber(b, 16)) end)) end
""";
}
