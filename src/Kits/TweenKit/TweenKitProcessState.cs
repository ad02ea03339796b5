using EngineCore;
using EngineCore.Scripting;

namespace TweenKit;

/// <summary>TweenKit's holder of process-wide state: the shared tween manager, whose tweens are the scripts'.</summary>
/// <remarks>The framework's process-state list takes these holders in its stated place among the kits'.</remarks>
[LuaNoBinding]
public static class TweenKitProcessState
{
    /// <summary>The holders, in the order they are forgotten.</summary>
    [ProcessConstant("the list itself, fixed at build time")]
    public static IReadOnlyList<ProcessStateHolder> Holders { get; } =
    [
        ProcessStateHolder.EndsAt(typeof(TweenManager), StateLifetime.LuaEnvironment, TweenManager.ResetDefault),
    ];
}
