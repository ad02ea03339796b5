using System.Collections;
using AppKit;
using EngineCore;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.Platforms;

namespace Orvex.Framework;

/// <summary>One environment component's restart: five teardown steps, one per frame end, then the first scene loads
/// again (or the application quits when a step failed); and its disposal.</summary>
/// <remarks>Main thread; the steps run in a step routine of the component. Each step runs its own work on the component
/// and the teardown of the process-wide holders whose state ends there, in the order of <see cref="ProcessStateList"/>.</remarks>
internal sealed class EnvironmentRestart(FrameworkEnvironment owner, LaunchState launch, ManifestSet manifests, LuaFrameEvents events)
{
    /// <summary>The analytics event each teardown step reports its failure under, by step (1 to 5).</summary>
    [ProcessConstant("a fixed table of event names")]
    internal static readonly string[] StepEvents =
    [
        "framework_environment_dispose",
        "lua_environment_dispose",
        "ui_environment_dispose",
        "bundle_environment_dispose",
        "framework_environment_dispose",
    ];

    /// <summary>How long a failed restart waits for its failure events to upload before it quits.</summary>
    internal const float FailureUploadWaitSeconds = 2f;

    private static ILog Logger => FrameworkEnvironment.logger;

    // Whether any step of the running teardown failed.
    private bool _failed;

    // Whether a teardown runs on this component; a second one would dispose what the first is disposing.
    private bool _restarting;

    /// <summary>Whether a teardown runs on this component.</summary>
    internal bool IsRestarting => _restarting;

    /// <summary>Whether a running restart has closed the Lua environment and not yet loaded the first scene again;
    /// script components that wake meanwhile (a scene the old game was still loading) must not make a new one.</summary>
    internal static bool IsLuaClosed(FrameworkEnvironment? current) =>
        current is { IsRestarting: true } && !LuaEnvironment.IsCreated;

    /// <summary>Forgets the start-up state and starts the teardown; returns after its first step. A call while one runs
    /// is ignored with a warning.</summary>
    internal void Restart()
    {
        if (_restarting)
        {
            Logger.Warn("Restart: a restart is already running; this call is ignored.");
            return;
        }
        _restarting = true;
        FrameworkEnvironment.DebugCode = null;
        FrameworkEnvironment.Initialized = false;
        launch.ForgetVersionCheck();
        owner.StartRoutine(Run());
    }

    /// <summary>The first step: the frame functions, the manifests, then the holders that end with the environment's
    /// Lua-facing state (story handlers, script components); then unused assets are released.</summary>
    internal void Dispose()
    {
        events.ClearFrameFunctions();
        manifests.Clear();
        ProcessStateList.RunRestartStep(StateLifetime.FrameworkEnvironment);
        Resources.UnloadUnusedAssets();
        // The Lua set-up flag stays: the environment and its module loaders live until the second step disposes
        // them, and clearing it now would make the next set-up register them a second time.
    }

    /// <summary>The component's destruction: its atlas hook, frame functions and manifests go.</summary>
    internal void OnComponentDestroyed()
    {
        events.UnhookAtlasRequests();
        events.ClearFrameFunctions();
        manifests.Clear();
    }

    // Holds no try/finally: step 5 destroys the component, which stops the routine from inside its own step.
    private IEnumerator Run()
    {
        _failed = false;
        RunStep(1, () =>
        {
            Dispose();
            // Bound until the component goes, these would be called into a closed Lua environment meanwhile.
            events.ClearPauseAndFocus();
        });
        yield return WaitForEndOfFrame.Instance;
        RunStep(2, () => ProcessStateList.RunRestartStep(StateLifetime.LuaEnvironment));
        yield return WaitForEndOfFrame.Instance;
        RunStep(3, () => ProcessStateList.RunRestartStep(StateLifetime.UiEnvironment));
        yield return WaitForEndOfFrame.Instance;
        RunStep(4, DisposeBundleEnvironment);
        yield return WaitForEndOfFrame.Instance;
        if (_failed)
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
        Finish();
    }

    private void Finish()
    {
        try
        {
            FrameworkEnvironment.RestartStepStarting?.Invoke(5);
            ProcessStateList.RunRestartStep(StateLifetime.HostObject);
        }
        catch (Exception ex)
        {
            ReportFailure(5, ex);
            SaveEventsBeforeQuit();
            Application.Quit();
            return;
        }
        if (_failed) Application.Quit();
        else SceneManager.LoadScene(0, LoadSceneMode.Single);
    }

    private void RunStep(int step, Action work)
    {
        try
        {
            FrameworkEnvironment.RestartStepStarting?.Invoke(step);
            work();
        }
        catch (Exception ex)
        {
            ReportFailure(step, ex);
        }
    }

    private void ReportFailure(int step, Exception ex)
    {
        _failed = true;
        var name = StepEvents[step - 1];
        Logger.Error($"Restart: step {step} ({name}) failed: {ex.Message}", ex);
        try
        {
            EventService.Instance.trackEvent(name, null,
                new Dictionary<string, string> { ["type"] = "catch", ["error"] = ex.Message }, EventService.TRACK_SS, true);
        }
        catch (Exception trackError)
        {
            Logger.Error($"Restart: the failure event \"{name}\" could not be tracked: {trackError.Message}", trackError);
        }
    }

    // The code bundle first, then the component's own bundle environment.
    private void DisposeBundleEnvironment()
    {
        ProcessStateList.RunRestartStep(StateLifetime.BundleEnvironment);
        owner.pathInfoParser = null;
        owner.builder = null;
        // Released bundles sit in the manager's cache, still loaded; the next launcher could not load them again.
        owner.manager?.Dispose();
        owner.manager = null;
        if (owner.resources is { } facade)
        {
            (facade as IDisposable)?.Dispose();
            owner.resources = null;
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
            Logger.Error($"Restart: the events could not be saved before quitting: {ex.Message}", ex);
        }
    }
}
