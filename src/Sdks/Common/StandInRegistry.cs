using EngineCore;

namespace Sdks;

/// <summary>Every piece of per-run stand-in state, so that a simulated new process can forget it all at once.</summary>
internal static class StandInRegistry
{
    [ProcessConstant("the stand-ins' per-engine holders, tracked to forget their values together")]
    private static readonly List<WeakReference<IResettable>> s_states = [];

    public static void Track(IResettable state)
    {
        lock (s_states) s_states.Add(new WeakReference<IResettable>(state));
    }

    public static void ResetAll()
    {
        lock (s_states)
        {
            foreach (var weak in s_states)
                if (weak.TryGetTarget(out var state)) state.Reset();
        }
    }
}
