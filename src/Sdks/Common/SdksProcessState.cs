using EngineCore;
using EngineCore.Scripting;

namespace Sdks;

/// <summary>The SDK stand-ins' holders of process-wide state. A vendor SDK lives as long as the process, so a game
/// restart keeps them all; the full reset forgets them as a new process would.</summary>
/// <remarks>The framework's process-state list takes these holders in its stated place among the kits'.</remarks>
[LuaNoBinding]
public static class SdksProcessState
{
    /// <summary>The holders, in the order they are forgotten.</summary>
    [ProcessConstant("the list itself, fixed at build time")]
    public static IReadOnlyList<ProcessStateHolder> Holders { get; } =
    [
        ProcessStateHolder.Forgotten(typeof(SdkWorker), StateLifetime.Process, SdkWorker.ResetProcessState),
        ProcessStateHolder.Forgotten(typeof(MainThreadCallbacks), StateLifetime.Process, MainThreadCallbacks.ResetProcessState),
        ProcessStateHolder.Forgotten(typeof(DeviceUtilities.DeviceUtilitiesBridge), StateLifetime.Process,
            DeviceUtilities.DeviceUtilitiesBridge.ResetProcessState),
        ProcessStateHolder.Forgotten(typeof(StandIns), StateLifetime.Process, StandIns.ResetProcessState),
        // The runtime's classes are the stand-ins' own: they are registered again at once.
        ProcessStateHolder.Forgotten(typeof(EngineCore.AndroidBridge.AndroidRuntime), StateLifetime.Process, static () =>
        {
            EngineCore.AndroidBridge.AndroidRuntime.Reset();
            StandIns.RegisterRuntimeClasses();
        }),
    ];
}
