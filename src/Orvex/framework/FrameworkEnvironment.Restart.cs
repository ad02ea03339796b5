using System.Collections;
using AppKit;
using EngineCore;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.Network;
using Orvex.Framework.Platforms;
using Quz305.StoryExtend;
using StoryKit;
using UiKit;

namespace Orvex.Framework;

// The restart: the framework tears itself down in five steps, one per frame end, then loads the first scene again.
public partial class FrameworkEnvironment
{
    /// <summary>The analytics event each teardown step reports its failure under, by step (1 to 5).</summary>
    internal static readonly string[] RestartStepEvents =
    [
        "framework_environment_dispose",
        "lua_environment_dispose",
        "ui_environment_dispose",
        "bundle_environment_dispose",
        "framework_environment_dispose",
    ];

    /// <summary>How long a failed restart waits for its failure events to upload before it quits.</summary>
    internal const float FailureUploadWaitSeconds = 2f;

    /// <summary>Called with the step number as each teardown step starts; what it throws fails that step. Tests watch
    /// and break the teardown through it.</summary>
    internal static Action<int>? RestartStepStarting;

    // Whether any step of the running teardown failed.
    private bool _restartFailed;

    // Whether a teardown runs on this component; a second one would dispose what the first is disposing.
    private bool _restarting;

    /// <summary>Whether a running restart has closed the Lua environment and not yet loaded the first scene again;
    /// script components that wake meanwhile (a scene the old game was still loading) must not make a new one.</summary>
    internal static bool IsLuaClosedByRestart =>
        Volatile.Read(ref _instance) is { _restarting: true } && !LuaEnvironment.IsCreated;

    /// <summary>Tears the framework down and loads the first scene again (or quits when a step failed); returns after
    /// the first of the five steps, the others run at the next four frame ends.</summary>
    /// <remarks>A call while a teardown runs is ignored with a warning.</remarks>
    public void Restart()
    {
        if (_restarting)
        {
            logger.Warn("Restart: a restart is already running; this call is ignored.");
            return;
        }
        _restarting = true;
        DebugCode = null;
        Initialized = false;
        _remoteVersionInfo = null;
        _roots.Clear();
        StartRoutine(StartRestart());
    }

    /// <summary>Releases the framework environment's Lua-facing state: the frame functions, the manifests, the story
    /// handlers and every script component (destroyed in this frame's destroy step, while Lua still lives).</summary>
    public void Dispose()
    {
        LuaUpdateEvent = null;
        LuaLateUpdateEvent = null;
        LuaFixedUpdateEvent = null;
        ClearManifests();
        FlowchartManager.Instance.Dispose();
        StoryExtend.Dispose();
        // Inactive ones too: the scene load would destroy them only after the Lua environment is gone.
        foreach (var behaviour in SceneManager.FindObjectsOfType<LuaBehaviour>(includeInactive: true)) Destroy(behaviour);
        Resources.UnloadUnusedAssets();
        // isLuaEnvironmentInitialized stays set: the environment and its module loaders live until the restart
        // disposes them, and clearing it now would make the next set-up register them a second time.
    }

    // Holds no try/finally: step 5 destroys this component, which stops the routine from inside its own step.
    private IEnumerator StartRestart()
    {
        _restartFailed = false;
        RunRestartStep(1, () =>
        {
            Dispose();
            // Bound until the component goes, these would be called into a closed Lua environment meanwhile.
            LuaOnResumeEvent = null;
            LuaOnPauseEvent = null;
            LuaOnLoseFocusEvent = null;
            LuaOnGainFocusEvent = null;
        });
        yield return WaitForEndOfFrame.Instance;
        RunRestartStep(2, DisposeLuaEnvironment);
        yield return WaitForEndOfFrame.Instance;
        RunRestartStep(3, DisposeUiEnvironment);
        yield return WaitForEndOfFrame.Instance;
        RunRestartStep(4, DisposeBundleEnvironment);
        yield return WaitForEndOfFrame.Instance;
        if (_restartFailed)
        {
            // The failure events go before the quit: uploaded if the server answers in time, else saved for the next start.
            var deadline = Time.RealtimeSinceStartup + FailureUploadWaitSeconds;
            while (HasUnsentEvents() && Time.RealtimeSinceStartup < deadline)
            {
                EventService.Instance.UpdataEvents(true);
                yield return WaitForEndOfFrame.Instance;
            }
            SaveEventsBeforeQuit();
        }
        FinishRestart();
    }

    private void FinishRestart()
    {
        try
        {
            RestartStepStarting?.Invoke(5);
            var host = _framework;
            // At once, not at the next destroy step: the first scene's launcher looks the services up in this frame.
            if (EngineCore.Object.IsAlive(host)) DestroyImmediate(host);
            Volatile.Write(ref _framework, null);
        }
        catch (Exception ex)
        {
            ReportRestartFailure(5, ex);
            SaveEventsBeforeQuit();
            Application.Quit();
            return;
        }
        Volatile.Write(ref _instance, null);
        if (_restartFailed) Application.Quit();
        else SceneManager.LoadScene(0, LoadSceneMode.Single);
    }

    private void RunRestartStep(int step, Action work)
    {
        try
        {
            RestartStepStarting?.Invoke(step);
            work();
        }
        catch (Exception ex)
        {
            ReportRestartFailure(step, ex);
        }
    }

    private void ReportRestartFailure(int step, Exception ex)
    {
        _restartFailed = true;
        var name = RestartStepEvents[step - 1];
        logger.Error($"Restart: step {step} ({name}) failed: {ex.Message}", ex);
        try
        {
            EventService.Instance.trackEvent(name, null,
                new Dictionary<string, string> { ["type"] = "catch", ["error"] = ex.Message }, EventService.TRACK_SS, true);
        }
        catch (Exception trackError)
        {
            logger.Error($"Restart: the failure event \"{name}\" could not be tracked: {trackError.Message}", trackError);
        }
    }

    private void DisposeLuaEnvironment()
    {
        DropQueuedScriptCallbacks();
        FileDownloader.AbandonAll();
        HideScriptViews();
        // The UI's tweens run a frame longer than Lua otherwise, and their callbacks may be the scripts'.
        GTweenManager.Clean();
        LuaEnvironment.Dispose();
        isLuaEnvironmentInitialized = false;
    }

    private static void DisposeUiEnvironment()
    {
        GTweenManager.Clean();
        GTweenManager.Dispose();
        UIObjectFactory.Clear();
        UIPackage.RemoveAllPackages();
        ApplicationContext.Current.Dispose();
    }

    private void DisposeBundleEnvironment()
    {
        if (luaCodeBundle is { } codeBundle)
        {
            codeBundle.Dispose();
            luaCodeBundle = null;
        }
        pathInfoParser = null;
        builder = null;
        // Released bundles sit in the manager's cache, still loaded; the next launcher could not load them again.
        manager?.Dispose();
        manager = null;
        if (resources is { } facade)
        {
            (facade as IDisposable)?.Dispose();
            resources = null;
        }
    }

    // Records and responses waiting for the main thread would hand their results to Lua functions of the closed
    // environment: they are dropped with it, as are the running downloads.
    private void DropQueuedScriptCallbacks()
    {
        foreach (var component in GameObject.Components.ToArray())
        {
            switch (component)
            {
                case HttpHelper http: http.Dispose(); break;
                case IServiceActions service: service.DropActions(); break;
            }
        }
    }

    // Views the scripts showed on the UI root call Lua from their handlers and bindings; the launcher's own panels
    // go with the scene load.
    private static void HideScriptViews()
    {
        var root = GRoot.Instance;
        root.HidePopup();
        var panels = SceneManager.FindObjectsOfType<UIPanel>(includeInactive: true)
            .Select(p => p.Ui).OfType<GObject>().ToHashSet();
        for (var i = root.NumChildren - 1; i >= 0; i--)
        {
            var view = root.GetChildAt(i);
            if (panels.Contains(view)) continue;
            root.HideView(view);
            view.Dispose();
        }
    }

    private static bool HasUnsentEvents()
    {
        var events = EventService.Instance;
        return events.send_cache is not null || events.event_cache is { events.Count: > 0 };
    }

    private static void SaveEventsBeforeQuit()
    {
        try
        {
            EventService.Instance.SaveEvents();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Restart: the events could not be saved before quitting: {ex.Message}", ex);
        }
    }
}
