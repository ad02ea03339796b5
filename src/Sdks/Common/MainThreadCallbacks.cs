using System.Diagnostics;
using EngineCore;

namespace Sdks;

/// <summary>Callbacks that a stand-in delivers on the engine's main thread, from a pump, once their delay has passed.</summary>
/// <remarks>The pump joins each engine the first time a stand-in is used on its main thread.</remarks>
internal static class MainThreadCallbacks
{
    // After the kits' pumps of the same frame, so a callback is seen by the services' next drain.
    private const int PumpOrder = 500;

    private static readonly List<(long Due, Action Action, Engine? Engine)> s_pending = [];
    private static Engine? s_pumpEngine;

    public static void Post(int delayMs, Action action)
    {
        var due = Stopwatch.GetTimestamp() + delayMs * Stopwatch.Frequency / 1000;
        lock (s_pending) s_pending.Add((due, action, Engine.CurrentOrNull));
        EnsurePump();
    }

    /// <summary>Joins the running engine's frame when called on its main thread.</summary>
    public static void EnsurePump()
    {
        var engine = Engine.CurrentOrNull;
        if (engine is null || !Engine.IsMainThread) return;
        lock (s_pending)
        {
            if (ReferenceEquals(s_pumpEngine, engine)) return;
            s_pumpEngine = engine;
        }
        engine.AddPump(PumpOrder, Drain);
    }

    private static void Drain()
    {
        var engine = Engine.CurrentOrNull;
        var now = Stopwatch.GetTimestamp();
        List<Action>? due = null;
        lock (s_pending)
        {
            for (var i = 0; i < s_pending.Count; i++)
            {
                var p = s_pending[i];
                if (!ReferenceEquals(p.Engine, engine))
                {
                    s_pending.RemoveAt(i--);
                    continue;
                }
                if (p.Due > now) continue;
                (due ??= []).Add(p.Action);
                s_pending.RemoveAt(i--);
            }
        }
        if (due is null) return;
        foreach (var action in due)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "stand-in callback on the main thread");
            }
        }
    }

    /// <summary>Drops the waiting callbacks and forgets the engine the pump joined, as a new process would start.</summary>
    public static void ResetProcessState()
    {
        lock (s_pending)
        {
            s_pending.Clear();
            s_pumpEngine = null;
        }
    }
}
