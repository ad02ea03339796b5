using EngineCore;
using EngineCore.Scripting;

namespace Sdks;

/// <summary>The SDK stand-ins' holders of process-wide state. A vendor SDK lives as long as the process, so a game restart keeps them all; the full reset forgets them as a new process would.</summary>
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
        ProcessStateHolder.Forgotten(typeof(DeviceUtilities.DeviceUtilitiesBridge), StateLifetime.Process, DeviceUtilities.DeviceUtilitiesBridge.ResetProcessState),
        // Forgets the per-engine state and the Android runtime classes, then registers the stand-ins' classes again.
        ProcessStateHolder.Forgotten(typeof(StandIns), StateLifetime.Process, StandIns.ResetProcessState),
        ProcessStateHolder.Forgotten(typeof(EngineCore.AndroidBridge.AndroidRuntime), StateLifetime.Process, StandIns.SimulateNewProcess),
    ];
}
