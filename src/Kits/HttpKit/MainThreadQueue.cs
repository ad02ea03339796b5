using System.Collections.Concurrent;
using EngineCore;
using Microsoft.Extensions.Logging;

namespace HttpKit;

/// <summary>Work that transfers hand to the main thread; the kit's pump runs it in the frame loop, in the order posted.</summary>
internal static class MainThreadQueue
{
    private static readonly ConcurrentQueue<(Engine Owner, Action Work)> s_queue = new();
    private static readonly Lock s_lock = new();
    private static Engine? s_pumpEngine;

    /// <summary>Queues work for the pump of the engine that owns it; work of an engine that has stopped is dropped.</summary>
    public static void Post(Engine owner, Action work) => s_queue.Enqueue((owner, work));

    /// <summary>Makes sure the current engine runs the pump; the first request of each engine must come from its main thread.</summary>
    public static Engine EnsurePump()
    {
        var engine = Engine.CurrentOrNull
            ?? throw new InvalidOperationException("HttpKit: no engine is running; requests complete on the main thread through the frame loop, so create the engine first.");
        lock (s_lock)
        {
            if (s_pumpEngine == engine) return engine;
            if (!Engine.IsMainThread)
            {
                throw new InvalidOperationException("HttpKit: call HttpManager.Setup() (or send the first request) from the main thread, so the kit's pump can join the frame loop.");
            }
            engine.AddPump(HttpManager.PumpOrder, Drain);
            s_pumpEngine = engine;
        }
        return engine;
    }

    private static void Drain()
    {
        var engine = Engine.CurrentOrNull;
        // Only what was queued before this pass runs now, so a flood of fragments cannot hold up the frame forever.
        var count = s_queue.Count;
        for (var i = 0; i < count && s_queue.TryDequeue(out var item); i++)
        {
            if (item.Owner != engine) continue;
            try
            {
                item.Work();
            }
            catch (Exception ex)
            {
                HttpManager.Logger.LogError(ex, "A request callback failed on the main thread.");
            }
        }
    }
}
