using LuaKit;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.LuaBridge.Loaders;
using EngineCore;

namespace Orvex.Framework;

/// <summary>Sets the game's Lua environment up once per framework life: the native modules, the module loader over
/// the code bundle and the four global flags.</summary>
/// <remarks>Main thread. The flag is tested before and again after the environment's class lock is taken; it is set
/// as the set-up starts, so a set-up that fails is not tried again until the restart's second step clears it.</remarks>
internal sealed class LuaEnvironmentSetup(BundleEnvironment bundles)
{
    /// <summary>The asset-name prefix of the code bundle's modules.</summary>
    internal const string LuaCodePrefix = "Assets/LuaCode";

    /// <summary>The code bundle's folder in the content sources, packed under <see cref="LuaCodePrefix"/>: module chunks
    /// are named by their file there ("lua/game/Door.lua.txt"), so tracebacks point at the file.</summary>
    internal const string LuaCodeFolder = "lua";

    /// <summary>The native modules the scripts may require, in the order they are registered, with their banner names.</summary>
    [ProcessConstant("a fixed table of native modules")]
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
    [ProcessConstant("a fixed table of flag names")]
    internal static readonly string[] LuaFlags = ["LUA_LAUNCHER_BUNDLE", "ENGINE_ANDROID", "ENABLE_ADJUST", "ENABLE_MAX"];

    private volatile bool _initialized;

    /// <summary>Whether the set-up has started in this framework life.</summary>
    internal bool IsInitialized => _initialized;

    /// <summary>Runs the set-up unless it has run; a given <paramref name="modules"/> loader serves <c>require</c> in
    /// place of the code bundle.</summary>
    /// <exception cref="InvalidOperationException">No <paramref name="modules"/> and the code bundle is not loaded.</exception>
    internal void Init(LuaModuleLoader? modules)
    {
        if (_initialized) return;
        lock (FrameworkEnvironment.locker)
        {
            if (_initialized) return;
            var logger = FrameworkEnvironment.logger;
            logger.Debug(FrameworkEnvironment.Dashes + " InitLuaEnvironment " + FrameworkEnvironment.Dashes);
            _initialized = true;

            var luaEnv = LuaEnvironment.LuaEnv;
            foreach (var (name, banner) in NativeModules)
            {
                logger.Debug(FrameworkEnvironment.Dashes + " " + banner + " " + FrameworkEnvironment.Dashes);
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
                var codeBundle = bundles.CodeBundle ?? throw new InvalidOperationException(
                    $"InitLuaEnvironment: the Lua code bundle \"{FrameworkEnvironment.LuaCodeBundleName}\" is not loaded; run LoadCodeBundle first.");
                LuaEnvironment.AddLoader(new AssetBundleDecodableLoader(codeBundle.AssetBundle, LuaCodePrefix) { ContentFolder = LuaCodeFolder });
            }

            foreach (var flag in LuaFlags) luaEnv.Global.Set(flag, true);
        }
    }

    /// <summary>After the Lua environment is closed (the restart's second step, or a full reset): the next start-up sets
    /// it up again.</summary>
    internal void Forget() => _initialized = false;
}
