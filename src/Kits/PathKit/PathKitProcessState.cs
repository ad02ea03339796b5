using EngineCore;
using EngineCore.Scripting;

namespace PathKit;

/// <summary>PathKit's holder of process-wide state: the active path finder.</summary>
/// <remarks>The framework's process-state list takes these holders in its stated place among the kits'.</remarks>
[LuaNoBinding]
public static class PathKitProcessState
{
    /// <summary>The holders, in the order they are forgotten.</summary>
    [ProcessConstant("the list itself, fixed at build time")]
    public static IReadOnlyList<ProcessStateHolder> Holders { get; } =
    [
        // The finder is a scene component: its destruction with the scenes ends it.
        ProcessStateHolder.Forgotten(typeof(PathFinder), StateLifetime.HostObject, PathFinder.ResetProcessState),
    ];
}
