namespace Orvex.Framework;

/// <summary>One holder of process-wide state in the teardown list: the type whose statics it clears, when the
/// restart ends them, what the restart runs then, and what a full reset runs.</summary>
/// <param name="Owner">The type whose mutable static fields this entry accounts for.</param>
/// <param name="Lifetime">The restart step that ends the state, or <see cref="StateLifetime.Process"/>.</param>
/// <param name="AtRestart">What the restart's step runs for this holder; null when the step has nothing to do for it
/// (its state is ended by the step's own work, or it outlives restarts).</param>
/// <param name="Reset">Forgets everything, as a new process would start (tests between engines).</param>
internal sealed record ProcessStateHolder(Type Owner, StateLifetime Lifetime, Action? AtRestart, Action Reset);
