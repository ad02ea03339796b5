using AppKit;
using BundleKit;
using LuaKit;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.Platforms;

namespace Orvex.Framework;

/// <summary>The last step of the road: records the content version, starts the event service and the bundle
/// environment, loads the Lua code bundle, sets up the Lua environment and runs the scripts' entry module.</summary>
/// <remarks>Main thread only; the code load is a step routine of the launcher. The load and the entry module each end
/// with an outcome; the pages of a failed start are shown here when the road asks.</remarks>
internal sealed class LuaStartStep(FrameworkLauncher launcher)
{
    private static ILog logger => FrameworkLauncher.logger;

    /// <summary>Records the content version in force, starts the event service and the bundle environment, and starts
    /// loading the code bundle; <paramref name="done"/> gets whether it loaded (without any manifest, it did not).</summary>
    internal void LuaLauncher(Action<RoadOutcome> done)
    {
        FrameworkLauncher.LogBanner("LuaLauncher");
        if (FrameworkEnvironment.Environment.Manifest is { } manifest)
        {
            // A later start's version line shows it from then on.
            AppPreferences.Global.SetString("curr_version", manifest.Version ?? "");
        }
        EventService.Instance.Init();
        try
        {
            FrameworkEnvironment.InitBundleEnvironment();
        }
        catch (InvalidOperationException ex) when (FrameworkEnvironment.Environment.Manifest is null)
        {
            // Without a manifest there is no code bundle to load: the start ends on the failure page, saying why.
            done(new CodeLoadFailed(ex, DamagedDownloadRemoved: false));
            return;
        }
        EventService.Instance.trackLauncherEvent("load_lua_code", 110);
        var environment = FrameworkEnvironment.Environment;
        launcher.StartRoutine(environment.LoadCodeBundle(
            () =>
            {
                EventService.Instance.trackLauncherEvent("init_lua_environment", 120);
                done(new CodeBundleLoaded());
            },
            error => done(new CodeLoadFailed(error,
                error is BundleException { IsDamaged: true } && BundleEnvironment.RemovedCodeBundle(environment)))));
    }

    /// <summary>Sets up the Lua environment and runs <c>require("LuaMain")</c>; <paramref name="done"/> gets whether
    /// the entry module ran to its end or a Lua error stopped it.</summary>
    internal void LuaMain(Action<RoadOutcome> done)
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
            done(new LuaStartFailed(ex, BundleEnvironment.RemovedCodeBundle(FrameworkEnvironment.Environment)));
            return;
        }
        FrameworkLauncher.LogBanner("Finish Lua");
        ReleaseStartMemory();
        done(new LuaStarted());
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

    /// <summary>The code bundle did not load: the environment's error line, and the error page naming the bundle and the
    /// cause, without retry, as after a failed Lua start: the next start of the game asks the server again.</summary>
    internal void ShowLoadFailure(Exception error)
    {
        BundleEnvironment.LogLoadFailure(error);
        var firstLine = error.Message.Split('\n', 2)[0].TrimEnd();
        launcher.ShowStartFailure($"The code bundle '{FrameworkEnvironment.LuaCodeBundleName}' did not load: {firstLine}");
    }
}
