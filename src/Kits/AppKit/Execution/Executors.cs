using System.Collections.Concurrent;
using EngineCore;

namespace AppKit;

/// <summary>Runs work on the engine's main thread: at once when called there, else in the frame's kit pump.</summary>
/// <remarks>Actions posted from other threads wait in a queue that the pump drains once per frame, in posting order;
/// an action posted while the pump drains runs in the next frame. A failing action is logged and the rest still run.
/// The pump is installed on the running engine by <see cref="Install"/> or by any use on the main thread; the app
/// installs it at start, before any worker posts.</remarks>
public static class Executors
{
    /// <summary>Where the executor runs among the kit pumps: after HTTP completions, before tweens.</summary>
    public const int PumpOrder = 200;

    private static readonly ConcurrentQueue<(Engine? Owner, Action Action)> s_queue = new();
    private static readonly ILog s_log = LogManager.GetLogger("Executors");
    private static Engine? s_installedOn;

    /// <summary>Whether the caller is on the engine's main thread.</summary>
    public static bool IsMainThread => Engine.IsMainThread;

    /// <summary>How many posted actions wait for the main thread.</summary>
    public static int Pending => s_queue.Count;

    /// <summary>Runs the action now when on the main thread, else queues it for the next pump.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Engine.IsMainThread)
        {
            Install();
            action();
            return;
        }
        s_queue.Enqueue((Engine.CurrentOrNull, action));
    }

    /// <summary>Queues the action for the next pump, even when called on the main thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue((Engine.CurrentOrNull, action));
        if (Engine.IsMainThread) Install();
    }

    /// <summary>Registers the executor's pump with the running engine; called again for the same engine it does nothing.</summary>
    /// <exception cref="InvalidOperationException">Not on the main thread of a running engine.</exception>
    public static void Install()
    {
        var engine = Engine.Current;
        if (!Engine.IsMainThread) throw new InvalidOperationException("Executors.Install must be called on the engine's main thread.");
        if (ReferenceEquals(s_installedOn, engine)) return;
        s_installedOn = engine;
        engine.AddPump(PumpOrder, Drain);
    }

    private static void Drain()
    {
        var engine = Engine.CurrentOrNull;
        for (var n = s_queue.Count; n > 0 && s_queue.TryDequeue(out var item); n--)
        {
            // Work posted while an engine that has since stopped was running belongs to it, not to this one.
            if (item.Owner is not null && !ReferenceEquals(item.Owner, engine)) continue;
            var action = item.Action;
            try
            {
                action();
            }
            catch (Exception ex)
            {
                s_log.Error("An action posted to the main thread failed.", ex);
            }
        }
    }

    /// <summary>Drops the posted work and forgets the engine the pump joined, as a new process would start.</summary>
    internal static void ResetProcessState()
    {
        s_queue.Clear();
        s_installedOn = null;
    }
}
