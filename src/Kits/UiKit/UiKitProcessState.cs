using EngineCore;
using EngineCore.Scripting;

namespace UiKit;

/// <summary>UiKit's holders of process-wide state: the live tweeners, the clipboard and the loaded fonts.</summary>
/// <remarks>The framework's process-state list takes these holders in its stated place among the kits'.</remarks>
[LuaNoBinding]
public static class UiKitProcessState
{
    /// <summary>The holders, in the order they are forgotten.</summary>
    [ProcessConstant("the list itself, fixed at build time")]
    public static IReadOnlyList<ProcessStateHolder> Holders { get; } =
    [
        ProcessStateHolder.Forgotten(typeof(GTween), StateLifetime.UiEnvironment, GTween.ResetProcessState),
        ProcessStateHolder.EndsAt(typeof(Clipboard), StateLifetime.UiEnvironment, static () => Clipboard.Text = ""),
        ProcessStateHolder.Forgotten(typeof(FontCache), StateLifetime.Process, FontCache.ResetProcessState),
    ];
}
