using AppKit;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.Network;
using Quz305.StoryExtend;
using StoryKit;
using UiKit;

namespace Orvex.Framework;

/// <summary>The one list of every holder of process-wide state in the framework, in the restart's order; the
/// restart's steps and the tests' full reset both go through it.</summary>
/// <remarks>Main thread. A new static that holds state gets its entry here (the architecture tests fail for one that
/// has none), or <see cref="ProcessConstantAttribute"/> when it never needs forgetting.</remarks>
internal static class ProcessStateList
{
    /// <summary>Every holder, ordered by <see cref="ProcessStateHolder.Lifetime"/> and, within one step, by the order
    /// the step tears its parts down.</summary>
    internal static readonly ProcessStateHolder[] Holders =
    [
        // The environment's Lua-facing state. The launch flags are cleared by Restart() itself, before the first step.
        new(typeof(FrameworkEnvironment), StateLifetime.FrameworkEnvironment, null, static () =>
        {
            FrameworkEnvironment.Initialized = false;
            FrameworkEnvironment.DebugCode = null;
            FrameworkEnvironment.RestartStepStarting = null;
        }),
        new(typeof(FlowchartManager), StateLifetime.FrameworkEnvironment, static () => FlowchartManager.Instance.Dispose(), static () => FlowchartManager.Instance.Dispose()),
        new(typeof(StoryExtend), StateLifetime.FrameworkEnvironment, StoryExtend.Dispose, StoryExtend.Dispose),
        // Script components are engine objects: they go with the engine.
        new(typeof(LuaBehaviour), StateLifetime.FrameworkEnvironment, RestartTeardown.DestroyScriptComponents, static () => { }),

        // The Lua environment, and everything that would call into it once it is closed.
        new(typeof(IServiceActions), StateLifetime.LuaEnvironment, RestartTeardown.DropQueuedScriptCallbacks, static () => { }),
        new(typeof(FileDownloader), StateLifetime.LuaEnvironment, FileDownloader.AbandonAll, FileDownloader.AbandonAll),
        new(typeof(GRoot), StateLifetime.LuaEnvironment, RestartTeardown.HideScriptViews, static () => { }),
        // The UI's tweens run a frame longer than Lua otherwise, and their callbacks may be the scripts'.
        new(typeof(GTweenManager), StateLifetime.LuaEnvironment, GTweenManager.Clean, GTweenManager.Clean),
        new(typeof(LuaEnvironment), StateLifetime.LuaEnvironment, LuaEnvironment.Dispose, LuaEnvironment.Dispose),
        new(typeof(LuaEnvironmentSetup), StateLifetime.LuaEnvironment, static () => FrameworkEnvironment.s_luaSetup.Forget(), static () => FrameworkEnvironment.s_luaSetup.Reset()),

        // The UI toolkit and the application context.
        new(typeof(GTweenManager), StateLifetime.UiEnvironment, CleanAndDisposeTweens, CleanAndDisposeTweens),
        new(typeof(UIObjectFactory), StateLifetime.UiEnvironment, UIObjectFactory.Clear, UIObjectFactory.Clear),
        new(typeof(UIPackage), StateLifetime.UiEnvironment, UIPackage.RemoveAllPackages, UIPackage.RemoveAllPackages),
        new(typeof(ApplicationContext), StateLifetime.UiEnvironment, static () => ApplicationContext.Current.Dispose(), static () => ApplicationContext.Current.Dispose()),

        // The code bundle; the restart then lets go of the component's own bundle environment.
        new(typeof(BundleEnvironment), StateLifetime.BundleEnvironment, static () => FrameworkEnvironment.s_bundles.DisposeCodeBundle(), static () => FrameworkEnvironment.s_bundles.Reset()),

        // The host object, with every component on it.
        new(typeof(EnvironmentHost), StateLifetime.HostObject, static () => FrameworkEnvironment.s_host.DestroyForRestart(), static () => FrameworkEnvironment.s_host.Reset()),

        // The environment's parts that outlive restarts.
        new(typeof(EnvironmentConfiguration), StateLifetime.Process, null, static () => FrameworkEnvironment.s_configuration.Reset()),
        new(typeof(LanguageSettings), StateLifetime.Process, null, static () => FrameworkEnvironment.s_language.Reset()),
        new(typeof(InstallIdentity), StateLifetime.Process, null, static () => FrameworkEnvironment.s_identity.Reset()),
        new(typeof(LuaHeadStart), StateLifetime.Process, null, static () => FrameworkEnvironment.s_headStart.Reset()),
    ];

    /// <summary>Runs the restart's work of every holder whose state ends at <paramref name="step"/>, in list order.</summary>
    internal static void RunRestartStep(StateLifetime step)
    {
        foreach (var holder in Holders)
        {
            if (holder.Lifetime == step) holder.AtRestart?.Invoke();
        }
    }

    /// <summary>Forgets every holder's state, in list order, as a new process would start.</summary>
    internal static void ResetAll()
    {
        foreach (var holder in Holders) holder.Reset();
    }

    private static void CleanAndDisposeTweens()
    {
        GTweenManager.Clean();
        GTweenManager.Dispose();
    }
}
