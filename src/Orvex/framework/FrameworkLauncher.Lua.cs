using AppKit;
using Orvex.Framework.Platforms;
using Orvex.Framework.LuaBridge;

namespace Orvex.Framework;

// The last steps of the launcher: record the content version, start the event service and the bundle environment,
// load the Lua code bundle, set up the Lua environment and run the scripts' entry module.
public partial class FrameworkLauncher
{
    /// <summary>Records the content version in force, starts the event service and the bundle environment, and starts
    /// loading the code bundle; <see cref="LuaMain"/> follows once it has loaded.</summary>
    internal void LuaLauncher()
    {
        LogBanner("LuaLauncher");
        if (FrameworkEnvironment.Environment.Manifest is { } manifest)
        {
            // Saved with the next save of the store; a later start's version line shows it from then on.
            AppPreferences.Global.SetString("curr_version", manifest.Version ?? "");
        }
        EventService.Instance.Init();
        FrameworkEnvironment.InitBundleEnvironment();
        EventService.Instance.trackLauncherEvent("load_lua_code", 110);
        StartRoutine(FrameworkEnvironment.Environment.LoadCodeBundle(() =>
        {
            EventService.Instance.trackLauncherEvent("init_lua_environment", 120);
            LuaMain();
        }));
    }

    /// <summary>Sets up the Lua environment and runs <c>require("LuaMain")</c>; an error of the scripts is not caught.</summary>
    internal void LuaMain()
    {
        LogBanner("LuaMain");
        FrameworkEnvironment.InitLuaEnvironment();
        EventService.Instance.trackLauncherEvent("start_lua", 130);
        LogBanner("Begin Lua");
        LuaEnvironment.LuaEnv.DoString("require(\"LuaMain\")", "LuaMain");
        LogBanner("Finish Lua");
    }
}
