using EngineCore.Scripting;

namespace EngineCore;

/// <summary>One holder of process-wide state in the process-state list: the type whose statics it clears, when a game
/// restart ends them, what the restart runs then, and what a full reset runs.</summary>
/// <param name="Owner">The type whose mutable static fields this entry accounts for.</param>
/// <param name="Lifetime">The restart step that ends the state, or <see cref="StateLifetime.Process"/>.</param>
/// <param name="AtRestart">What the restart's step runs for this holder; null when the step has nothing to do for it
/// (its state is ended by the step's own work, or it outlives restarts).</param>
/// <param name="Reset">Forgets everything, as a new process would start (between engines, and tests).</param>
[LuaNoBinding]
public sealed record ProcessStateHolder(Type Owner, StateLifetime Lifetime, Action? AtRestart, Action Reset)
{
    /// <summary>An entry whose state the restart leaves to a step's own work (or keeps); only the full reset runs for it.</summary>
    public static ProcessStateHolder Forgotten(Type owner, StateLifetime lifetime, Action reset) =>
        new(owner, lifetime, AtRestart: null, reset);

    /// <summary>An entry the restart's step forgets with the same work as the full reset.</summary>
    public static ProcessStateHolder EndsAt(Type owner, StateLifetime lifetime, Action reset) =>
        new(owner, lifetime, reset, reset);
}
