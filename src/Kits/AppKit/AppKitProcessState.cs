using EngineCore;
using EngineCore.Scripting;

namespace AppKit;

/// <summary>AppKit's holders of process-wide state: the shared messenger, the global localization, the main-thread
/// executor and the binding pump.</summary>
/// <remarks>The framework's process-state list takes these holders in its stated place among the kits'.</remarks>
[LuaNoBinding]
public static class AppKitProcessState
{
    /// <summary>The holders, in the order they are forgotten.</summary>
    [ProcessConstant("the list itself, fixed at build time")]
    public static IReadOnlyList<ProcessStateHolder> Holders { get; } =
    [
        // The scripts' subscriptions end with the Lua environment; the messenger outlives restarts.
        ProcessStateHolder.Forgotten(typeof(Messenger), StateLifetime.Process, static () => Messenger.Default.Clear()),
        // The localization follows the language, which outlives restarts.
        ProcessStateHolder.Forgotten(typeof(Localization), StateLifetime.Process, Localization.ResetProcessState),
        ProcessStateHolder.Forgotten(typeof(Executors), StateLifetime.Process, Executors.ResetProcessState),
        ProcessStateHolder.Forgotten(typeof(BindingPump), StateLifetime.Process, BindingPump.ResetProcessState),
    ];
}
