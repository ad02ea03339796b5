namespace Orvex.Framework;

/// <summary>The one list of every holder of process-wide state in the framework, in the restart's order; the
/// restart's steps and the tests' full reset both go through it.</summary>
/// <remarks>Main thread. A new static that holds state gets its entry here (the architecture tests fail for one that
/// has none), or <see cref="ProcessConstantAttribute"/> when it never needs forgetting.</remarks>
internal static class ProcessStateList
{
    /// <summary>Every holder, ordered by <see cref="ProcessStateHolder.Lifetime"/> and, within one step, by the order
    /// the step tears its parts down.</summary>
    internal static readonly ProcessStateHolder[] Holders =
    [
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
}
