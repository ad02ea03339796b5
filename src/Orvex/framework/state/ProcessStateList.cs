using Orvex.Framework.Commmon;
using Orvex.Framework.LuaBridge;
using Orvex.Framework.LuaBridge.Loaders;
using Orvex.Framework.Network;
using Orvex.Framework.Platforms;
using Orvex.Framework.Services;
using Orvex.GameEditor;

namespace Orvex.Framework;

/// <summary>The one list of every holder of process-wide state in the framework, in the restart's order; the
/// restart's steps and the tests' full reset both go through it.</summary>
/// <remarks>Main thread. A new static that holds state gets its entry here (the architecture tests fail for one that
/// has none), or <see cref="ProcessConstantAttribute"/> when it never needs forgetting.</remarks>
internal static class ProcessStateList
{
    /// <summary>Every holder: first those the restart's steps name, ordered by <see cref="ProcessStateHolder.Lifetime"/>
    /// and, within one step, by the order the step tears its parts down; then the rest, which the restart runs nothing
    /// for.</summary>
    [ProcessConstant]
    internal static readonly ProcessStateHolder[] Holders =
    [
        // Holders the restart's steps do not name: their state ends with a step's own work (or outlives restarts),
        // so the restart runs nothing for them; only the full reset forgets them.
        Forgotten(typeof(LuaScriptHandles), StateLifetime.LuaEnvironment, LuaScriptHandles.EndAll),
        Forgotten(typeof(ServiceBehaviour<>), StateLifetime.HostObject, ClosedTypeResets.Services.ResetAll),
        Forgotten(typeof(HttpHelper), StateLifetime.HostObject, HttpHelper.ResetProcessState),
        Forgotten(typeof(AdjustService), StateLifetime.HostObject, AdjustService.ResetProcessState),
        Forgotten(typeof(ApplovinService), StateLifetime.HostObject, ApplovinService.ResetProcessState),
        Forgotten(typeof(SSingle<>), StateLifetime.Process, ClosedTypeResets.Singletons.ResetAll),
        Forgotten(typeof(PlatformMgr), StateLifetime.Process, PlatformMgr.ResetProcessState),
        Forgotten(typeof(LoginWithAmazonAuthManager), StateLifetime.Process, LoginWithAmazonAuthManager.ResetProcessState),
        Forgotten(typeof(LocalNotificationService), StateLifetime.Process, LocalNotificationService.ResetProcessState),
        Forgotten(typeof(TelemetryClock), StateLifetime.Process, () => TelemetryClock.Override = null),
        Forgotten(typeof(RemoteLoader), StateLifetime.Process, RemoteLoader.ResetProcessState),
        Forgotten(typeof(RemoteImageDecoding), StateLifetime.Process, () => RemoteImageDecoding.BeforeDecode = null),
        Forgotten(typeof(DeviceUtils), StateLifetime.Process, DeviceUtils.ResetProcessState),
        Forgotten(typeof(Utils), StateLifetime.Process, Utils.ResetProcessState),
        Forgotten(typeof(LuaStartWarmUp), StateLifetime.Process, LuaStartWarmUp.Reset),
        Forgotten(typeof(LuaBundleLoaderBuilder), StateLifetime.Process, LuaBundleLoaderBuilder.ResetDecryptor),
        Forgotten(typeof(AssetBundleDecodableLoader), StateLifetime.Process, AssetBundleDecodableLoader.ResetProcessState),
        Forgotten(typeof(FrameworkBundleUtil), StateLifetime.Process, FrameworkBundleUtil.Reset),
        Forgotten(typeof(PathFinderService), StateLifetime.Process, PathFinderService.ResetProcessState),
        Forgotten(typeof(MapEditor), StateLifetime.Process, MapEditor.ResetProcessState),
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

    // An entry whose state the restart leaves to a step's own work (or keeps); only the full reset runs for it.
    private static ProcessStateHolder Forgotten(Type owner, StateLifetime lifetime, Action reset) =>
        new(owner, lifetime, AtRestart: null, reset);
}
