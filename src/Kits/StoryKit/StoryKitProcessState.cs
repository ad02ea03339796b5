using EngineCore;
using EngineCore.Scripting;

namespace StoryKit;

/// <summary>StoryKit's holder of process-wide state: the blocks' execution ids.</summary>
/// <remarks>The framework's process-state list takes these holders in its stated place among the kits'.</remarks>
[LuaNoBinding]
public static class StoryKitProcessState
{
    /// <summary>The holders, in the order they are forgotten.</summary>
    [ProcessConstant("the list itself, fixed at build time")]
    public static IReadOnlyList<ProcessStateHolder> Holders { get; } =
    [
        // The flowcharts go with the scenes; the ids start again with the first scene.
        ProcessStateHolder.EndsAt(typeof(Block), StateLifetime.HostObject, Block.ResetExecutionIds),
    ];
}
