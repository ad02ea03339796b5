using AppKit;
using EngineCore;
using LuaKit;
using Orvex.Framework.Commmon;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.LuaBridge.Loaders;
using Orvex.Framework.Network;
using Orvex.Framework.Platforms;
using Orvex.Framework.Services;
using Orvex.GameEditor;
using Quz305.StoryExtend;
using StoryKit;
using UiKit;
using static EngineCore.ProcessStateHolder;

namespace Orvex.Framework;

/// <summary>The one list of every holder of process-wide state in the game, in the restart's order: the framework's
/// own, then those of the kits, the SDK stand-ins and the engine, each assembly's in its own order; the restart's
/// steps and the full reset both go through it.</summary>
/// <remarks>Main thread. A new static that holds state gets its entry here (the architecture tests fail for one that
/// has none), or <see cref="EngineCore.ProcessConstantAttribute"/> when it never needs forgetting.</remarks>
internal static class ProcessStateList
{
    /// <summary>Every holder, ordered by <see cref="ProcessStateHolder.Lifetime"/> and, within one step, by the order
    /// the step tears its parts down; <c>Forgotten</c> entries are those whose state a step's own work ends (or that
    /// outlive restarts): the restart runs nothing for them, only the full reset forgets them.</summary>
    [ProcessConstant("the list itself, fixed at build time")]
    internal static readonly ProcessStateHolder[] Holders =
    [
        // The environment's Lua-facing state. The launch flags are cleared by Restart() itself, before the first step.
        new(typeof(FrameworkEnvironment), StateLifetime.FrameworkEnvironment, null, static () =>
        {
            FrameworkEnvironment.Initialized = false;
            FrameworkEnvironment.DebugCode = null;
            FrameworkEnvironment.RestartStepStarting = null;
        }),
        EndsAt(typeof(FlowchartManager), StateLifetime.FrameworkEnvironment, static () => FlowchartManager.Instance.Dispose()),
        EndsAt(typeof(StoryExtend), StateLifetime.FrameworkEnvironment, StoryExtend.Dispose),
        // Script components are engine objects: they go with the engine.
        new(typeof(LuaBehaviour), StateLifetime.FrameworkEnvironment, RestartTeardown.DestroyScriptComponents, static () => { }),

        // The Lua environment, and everything that would call into it once it is closed.
        new(typeof(IServiceActions), StateLifetime.LuaEnvironment, RestartTeardown.DropQueuedScriptCallbacks, static () => { }),
        EndsAt(typeof(FileDownloader), StateLifetime.LuaEnvironment, FileDownloader.AbandonAll),
        new(typeof(GRoot), StateLifetime.LuaEnvironment, RestartTeardown.HideScriptViews, static () => { }),
        // The UI's tweens run a frame longer than Lua otherwise, and their callbacks may be the scripts'.
        EndsAt(typeof(GTweenManager), StateLifetime.LuaEnvironment, GTweenManager.Clean),
        Forgotten(typeof(LuaScriptHandles), StateLifetime.LuaEnvironment, LuaScriptHandles.EndAll),
        EndsAt(typeof(LuaEnvironment), StateLifetime.LuaEnvironment, LuaEnvironment.Dispose),
        EndsAt(typeof(LuaEnvironmentSetup), StateLifetime.LuaEnvironment, static () => FrameworkEnvironment.s_luaSetup.Forget()),

        // The UI toolkit and the application context.
        EndsAt(typeof(GTweenManager), StateLifetime.UiEnvironment, GTweenManager.Dispose),
        EndsAt(typeof(UIObjectFactory), StateLifetime.UiEnvironment, UIObjectFactory.Clear),
        EndsAt(typeof(UIPackage), StateLifetime.UiEnvironment, UIPackage.RemoveAllPackages),
        EndsAt(typeof(ApplicationContext), StateLifetime.UiEnvironment, static () => ApplicationContext.Current.Dispose()),

        // The code bundle; the restart then lets go of the component's own bundle environment.
        new(typeof(BundleEnvironment), StateLifetime.BundleEnvironment, static () => FrameworkEnvironment.s_bundles.DisposeCodeBundle(), static () => FrameworkEnvironment.s_bundles.Reset()),

        // The host object, with every component on it.
        new(typeof(EnvironmentHost), StateLifetime.HostObject, static () => FrameworkEnvironment.s_host.DestroyForRestart(), static () => FrameworkEnvironment.s_host.Reset()),
        Forgotten(typeof(ServiceBehaviour<>), StateLifetime.HostObject, ClosedTypeResets.Services.ResetAll),
        Forgotten(typeof(HttpHelper), StateLifetime.HostObject, HttpHelper.ResetProcessState),
        Forgotten(typeof(AdjustService), StateLifetime.HostObject, AdjustService.ResetProcessState),
        Forgotten(typeof(ApplovinService), StateLifetime.HostObject, ApplovinService.ResetProcessState),

        // The environment's parts that outlive restarts.
        new(typeof(EnvironmentConfiguration), StateLifetime.Process, null, static () => FrameworkEnvironment.s_configuration.Reset()),
        new(typeof(LanguageSettings), StateLifetime.Process, null, static () => FrameworkEnvironment.s_language.Reset()),
        new(typeof(InstallIdentity), StateLifetime.Process, null, static () => FrameworkEnvironment.s_identity.Reset()),
        // Waits for a running warm-up before the head start drops what it prepared.
        Forgotten(typeof(LuaStartWarmUp), StateLifetime.Process, LuaStartWarmUp.Reset),
        new(typeof(LuaHeadStart), StateLifetime.Process, null, static () => FrameworkEnvironment.s_headStart.Reset()),

        // The rest that outlives restarts.
        Forgotten(typeof(SSingle<>), StateLifetime.Process, ClosedTypeResets.Singletons.ResetAll),
        Forgotten(typeof(PlatformMgr), StateLifetime.Process, PlatformMgr.ResetProcessState),
        Forgotten(typeof(LoginWithAmazonAuthManager), StateLifetime.Process, LoginWithAmazonAuthManager.ResetProcessState),
        Forgotten(typeof(LocalNotificationService), StateLifetime.Process, LocalNotificationService.ResetProcessState),
        Forgotten(typeof(TelemetryClock), StateLifetime.Process, () => TelemetryClock.Override = null),
        Forgotten(typeof(RemoteLoader), StateLifetime.Process, RemoteLoader.ResetProcessState),
        Forgotten(typeof(RemoteImageDecoding), StateLifetime.Process, () => RemoteImageDecoding.BeforeDecode = null),
        Forgotten(typeof(DeviceUtils), StateLifetime.Process, DeviceUtils.ResetProcessState),
        Forgotten(typeof(Utils), StateLifetime.Process, Utils.ResetProcessState),
        Forgotten(typeof(LuaBundleLoaderBuilder), StateLifetime.Process, LuaBundleLoaderBuilder.ResetDecryptor),
        Forgotten(typeof(AssetBundleDecodableLoader), StateLifetime.Process, AssetBundleDecodableLoader.ResetProcessState),
        Forgotten(typeof(FrameworkBundleUtil), StateLifetime.Process, FrameworkBundleUtil.Reset),
        Forgotten(typeof(PathFinderService), StateLifetime.Process, PathFinderService.ResetProcessState),
        Forgotten(typeof(MapEditor), StateLifetime.Process, MapEditor.ResetProcessState),

        // The layers below, top down: the kits the framework builds on, the SDK stand-ins, the engine last.
        .. UiKitProcessState.Holders,
        .. StoryKitProcessState.Holders,
        .. TweenKit.TweenKitProcessState.Holders,
        // LuaKit and its native modules stand below the engine: the list gives their holders their places.
        EndsAt(LuaKit.Modules.LuaModulesProcessState.SprotoOwner, StateLifetime.LuaEnvironment,
            LuaKit.Modules.LuaModulesProcessState.ForgetSproto),
        Forgotten(LuaKitProcessState.EnvironmentsOwner, StateLifetime.LuaEnvironment, LuaKitProcessState.ForgetEnvironments),
        Forgotten(LuaKitProcessState.ChunkKeyOwner, StateLifetime.Process, LuaKitProcessState.ResetChunkKey),
        .. PathKit.PathKitProcessState.Holders,
        .. AppKitProcessState.Holders,
        .. Sdks.SdksProcessState.Holders,
        .. EngineProcessState.Holders,
    ];

    /// <summary>Runs the restart's work of every holder whose state ends at <paramref name="step"/>, in list order.</summary>
    internal static void RunRestartStep(StateLifetime step)
    {
        foreach (var holder in Holders)
        {
            if (holder.Lifetime == step) holder.AtRestart?.Invoke();
        }
    }

    /// <summary>Forgets every holder's state, in list order, as a new process would start. While an engine runs, its
    /// own holders are left to its stop (<see cref="Engine.Dispose"/> runs them).</summary>
    internal static void ResetAll()
    {
        var engineRuns = Engine.CurrentOrNull is not null;
        foreach (var holder in Holders)
        {
            if (engineRuns && EngineProcessState.Holders.Contains(holder)) continue;
            holder.Reset();
        }
    }
}
