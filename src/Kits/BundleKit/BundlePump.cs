using System.Collections.Concurrent;
using EngineCore;
using Microsoft.Extensions.Logging;

namespace BundleKit;

/// <summary>Hands workers' results (file reads, deciphering) to the main thread, where the kit's pump finishes the loads.</summary>
internal static class BundlePump
{
    /// <summary>Where the kit's pump runs among the frame's pumps.</summary>
    public const int PumpOrder = 200;

    private static readonly ConcurrentQueue<(Engine Owner, Action Work)> s_queue = new();
    private static readonly Lock s_lock = new();
    private static Engine? s_pumpEngine;

    public static ILogger Logger { get; } = EngineLog.Factory.CreateLogger("BundleKit");

    /// <summary>Joins the current engine's frame loop; call on the main thread.</summary>
    public static Engine Ensure()
    {
        var engine = Engine.CurrentOrNull ?? throw new InvalidOperationException("BundleKit: no engine is running; bundle loads finish on the main thread through the frame loop.");
        lock (s_lock)
        {
            if (s_pumpEngine == engine) return engine;
            if (!Engine.IsMainThread) throw new InvalidOperationException("BundleKit: start the first bundle load of an engine on its main thread.");
            engine.AddPump(PumpOrder, Drain);
            s_pumpEngine = engine;
        }
        return engine;
    }

    /// <summary>Runs <paramref name="work"/> on a worker, then <paramref name="then"/> with its outcome on the main thread.</summary>
    public static void RunThen<T>(Func<T> work, Action<T?, Exception?> then)
    {
        var engine = Ensure();
        Task.Run(() =>
        {
            T? value = default;
            Exception? error = null;
            try
            {
                value = work();
            }
            catch (Exception ex)
            {
                error = ex;
            }
            s_queue.Enqueue((engine, () => then(value, error)));
        });
    }

    /// <summary>Runs <paramref name="work"/> on the main thread in the next pump.</summary>
    public static void Later(Action work) => s_queue.Enqueue((Ensure(), work));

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
                Logger.LogError(ex, "A bundle load callback failed on the main thread.");
            }
        }
    }
}
