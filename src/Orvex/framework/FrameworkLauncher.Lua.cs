using AppKit;
using LuaKit;
using Orvex.Framework.Platforms;
using Orvex.Framework.LuaBridge;
using UiKit;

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
            // A later start's version line shows it from then on.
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

    /// <summary>Sets up the Lua environment and runs <c>require("LuaMain")</c>; a Lua error that stops it shows the error
    /// page (<see cref="ShowLuaError"/>).</summary>
    internal void LuaMain()
    {
        LogBanner("LuaMain");
        LuaStartWarmUp.Join();
        FrameworkEnvironment.InitLuaEnvironment();
        EventService.Instance.trackLauncherEvent("start_lua", 130);
        LogBanner("Begin Lua");
        try
        {
            LuaEnvironment.LuaEnv.DoString("require(\"LuaMain\")", "LuaMain");
        }
        catch (LuaException ex)
        {
            ShowLuaError(ex);
            return;
        }
        LogBanner("Finish Lua");
        ReleaseStartMemory();
    }

    // What the start made and dropped (the background's masks, parsed assets, the scripts' loading) is garbage once the
    // scripts run, but the collector keeps the pages it freed committed for a long time; one compacting collection in
    // this frame, already a long one, hands them back, so the game's resident memory is what it holds.
    private static void ReleaseStartMemory() =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    // The error page's place among the root's views: above any the scripts can show.
    private const int ErrorPageSortingOrder = int.MaxValue;

    /// <summary>The scripts failed to start: the loading screen comes back (the scripts may have hidden it) with the error
    /// page and the error's first line, so a player never faces an empty screen; "local" and "beta" also put the
    /// traceback on the developer's console.</summary>
    internal void ShowLuaError(LuaException error)
    {
        var firstLine = error.Message.Split('\n', 2)[0].TrimEnd();
        logger.Error("The Lua start failed: " + firstLine);
        if (FrameworkEnvironment.Env is "local" or "beta") Console.Error.WriteLine(error.Message + Environment.NewLine + error.LuaTraceback);
        if (mainUI is not null)
        {
            // Above the views the scripts showed before they failed, which would cover the page and cut its text.
            mainUI.SortingOrder = ErrorPageSortingOrder;
            if (!mainUI.GameObject.ActiveSelf) mainUI.GameObject.SetActive(true);
            if (mainUI.Ui is { } page) GRoot.Instance.ShowView(page, ErrorPageSortingOrder);
        }
        BindTesterToggle();
        if (messageText is not null) messageText.Text = firstLine;
        // Trying again cannot mend a script; the page stays until the game is closed.
        if (btnBoxOk is not null) btnBoxOk.Visible = false;
        SetPage(UI_MODEL_ERROR);
    }
}
