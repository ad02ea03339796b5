using AppKit;
using LuaKit;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.Platforms;

namespace Orvex.Framework;

/// <summary>The last step of the road: records the content version, starts the event service and the bundle
/// environment, loads the Lua code bundle, sets up the Lua environment and runs the scripts' entry module.</summary>
/// <remarks>Main thread only; the code load is a step routine of the launcher. A Lua error that stops the entry module
/// ends the start on the error page, without retry.</remarks>
internal sealed class LuaStartStep(FrameworkLauncher launcher)
{
    private static ILog logger => FrameworkLauncher.logger;

    /// <summary>Records the content version in force, starts the event service and the bundle environment, and starts
    /// loading the code bundle; <see cref="LuaMain"/> follows once it has loaded.</summary>
    internal void LuaLauncher()
    {
        FrameworkLauncher.LogBanner("LuaLauncher");
        if (FrameworkEnvironment.Environment.Manifest is { } manifest)
        {
            // A later start's version line shows it from then on.
            AppPreferences.Global.SetString("curr_version", manifest.Version ?? "");
        }
        EventService.Instance.Init();
        FrameworkEnvironment.InitBundleEnvironment();
        EventService.Instance.trackLauncherEvent("load_lua_code", 110);
        launcher.StartRoutine(FrameworkEnvironment.Environment.LoadCodeBundle(() =>
        {
            EventService.Instance.trackLauncherEvent("init_lua_environment", 120);
            LuaMain();
        }));
    }

    /// <summary>Sets up the Lua environment and runs <c>require("LuaMain")</c>; a Lua error that stops it shows the error
    /// page (<see cref="ShowLuaError"/>).</summary>
    internal void LuaMain()
    {
        FrameworkLauncher.LogBanner("LuaMain");
        LuaStartWarmUp.Join();
        FrameworkEnvironment.InitLuaEnvironment();
        EventService.Instance.trackLauncherEvent("start_lua", 130);
        FrameworkLauncher.LogBanner("Begin Lua");
        try
        {
            LuaEnvironment.LuaEnv.DoString("require(\"LuaMain\")", "LuaMain");
        }
        catch (LuaException ex)
        {
            // A module the damaged code bundle could not give: a new start downloads the bundle instead of the error page.
            if (!BundleEnvironment.RestartForRemovedCodeBundle(FrameworkEnvironment.Environment)) ShowLuaError(ex);
            return;
        }
        FrameworkLauncher.LogBanner("Finish Lua");
        ReleaseStartMemory();
    }

    // What the start made and dropped (the background's masks, parsed assets, the scripts' loading) is garbage once the
    // scripts run, but the collector keeps the pages it freed committed for a long time; one compacting collection in
    // this frame, already a long one, hands them back, so the game's resident memory is what it holds.
    private static void ReleaseStartMemory() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>The scripts failed to start: the error page with the Lua error that started the failure (its file, line
    /// and message); the log line begins with it and goes on with the whole chain and the traceback.</summary>
    internal void ShowLuaError(LuaException error)
    {
        var cause = error.Cause;
        logger.Error($"The Lua start failed: {cause}{Environment.NewLine}{error.Message}{Environment.NewLine}{error.LuaTraceback}".TrimEnd());
        launcher.ShowStartFailure(cause);
    }
}
