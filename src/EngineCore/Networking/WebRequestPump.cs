using System.Collections.Concurrent;

namespace EngineCore;

/// <summary>Hands the workers' results of web requests to the main thread, where the frame's pump runs them in order.</summary>
internal static class WebRequestPump
{
    // Web requests deliver before the kits' pumps, so a kit sees a request's outcome in the frame it arrived.
    private const int PumpOrder = -100;

    private static readonly ConcurrentQueue<(Engine Owner, Action Work)> s_queue = new();
    private static readonly Lock s_lock = new();
    private static Engine? s_pumpEngine;

    public static void Post(Engine owner, Action work) => s_queue.Enqueue((owner, work));

    /// <summary>Joins the current engine's frame loop; the first request of each engine must be sent from the main thread.</summary>
    public static Engine Ensure()
    {
        var engine = Engine.CurrentOrNull
            ?? throw new InvalidOperationException("Web request: no engine is running; requests complete on the main thread through the frame loop.");
        lock (s_lock)
        {
            if (s_pumpEngine == engine) return engine;
            if (!Engine.IsMainThread) throw new InvalidOperationException("Web request: send the first request of an engine from its main thread.");
            engine.AddPump(PumpOrder, Drain);
            s_pumpEngine = engine;
        }
        return engine;
    }

    private static void Drain()
    {
        var engine = Engine.CurrentOrNull;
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
                EngineLog.Exception(ex, "A web request callback failed on the main thread.");
            }
        }
    }
}
