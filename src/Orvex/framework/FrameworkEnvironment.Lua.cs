using LuaKit;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.LuaBridge.Loaders;

namespace Orvex.Framework;

public partial class FrameworkEnvironment
{
    private const string Dashes = "-----------------------------------";

    /// <summary>The asset-name prefix of the code bundle's modules.</summary>
    internal const string LuaCodePrefix = "Assets/LuaCode";

    /// <summary>The code bundle's folder in the content sources, packed under <see cref="LuaCodePrefix"/>: module chunks
    /// are named by their file there ("lua/game/Door.lua.txt"), so tracebacks point at the file.</summary>
    internal const string LuaCodeFolder = "lua";

    /// <summary>The native modules the scripts may require, in the order they are registered, with their banner names.</summary>
    internal static readonly (string Name, string Banner)[] NativeModules =
    [
        ("rapidjson", "LoadRapidJson"),
        ("lpeg", "LoadLpeg"),
        ("skiplist.c", "LoadSkipListC"),
        ("sproto.core", "LoadSprotoCore"),
        ("cjson", "LoadCjson"),
        ("cjson.safe", "LoadCjsonSafe"),
        ("lsqlite3", "LoadSqlite3"),
        ("rc4", "LoadRC4"),
    ];

    /// <summary>The global flags the scripts read, each set to true.</summary>
    internal static readonly string[] LuaFlags = ["LUA_LAUNCHER_BUNDLE", "ENGINE_ANDROID", "ENABLE_ADJUST", "ENABLE_MAX"];

    /// <summary>Whether the Lua environment has been set up in this framework life; set when the set-up starts.</summary>
    internal static volatile bool isLuaEnvironmentInitialized;

    /// <summary>Sets up the Lua environment once per framework life: the native modules, the module loader over the code
    /// bundle and the four global flags.</summary>
    /// <remarks>Later calls return at once. Without a loaded code bundle the set-up fails after the native modules and is
    /// not tried again until the restart clears the flag.</remarks>
    /// <exception cref="InvalidOperationException">The code bundle is not loaded.</exception>
    public static void InitLuaEnvironment() => InitLuaEnvironment(null);

    /// <summary>Sets up the Lua environment as <see cref="InitLuaEnvironment()"/> does; a given <paramref name="modules"/>
    /// loader serves <c>require</c> in place of the code bundle (the desktop game's Lua runner has no bundle).</summary>
    internal static void InitLuaEnvironment(LuaModuleLoader? modules)
    {
        if (isLuaEnvironmentInitialized) return;
        lock (locker)
        {
            if (isLuaEnvironmentInitialized) return;
            logger.Debug(Dashes + " InitLuaEnvironment " + Dashes);
            isLuaEnvironmentInitialized = true;

            var luaEnv = LuaEnvironment.LuaEnv;
            foreach (var (name, banner) in NativeModules)
            {
                logger.Debug(Dashes + " " + banner + " " + Dashes);
                if (!luaEnv.TryRegisterNativeModule(name))
                    logger.Error($"InitLuaEnvironment: the native Lua module \"{name}\" is not in LuaKit's catalogue; require(\"{name}\") will fail.");
            }

            if (modules is not null)
            {
                luaEnv.AddLoader(modules);
            }
            else
            {
                logger.Debug("Load Lua From AssetBundle");
                // Both keys are in place before any enciphered bundle or tagged chunk is read.
                LuaBundleLoaderBuilder.GetDecryptor();
                LuaChunkSettings.Apply();
                var codeBundle = luaCodeBundle ?? throw new InvalidOperationException(
                    $"InitLuaEnvironment: the Lua code bundle \"{LuaCodeBundleName}\" is not loaded; run LoadCodeBundle first.");
                LuaEnvironment.AddLoader(new AssetBundleDecodableLoader(codeBundle.AssetBundle, LuaCodePrefix) { ContentFolder = LuaCodeFolder });
            }

            foreach (var flag in LuaFlags) luaEnv.Global.Set(flag, true);
        }
    }
}
