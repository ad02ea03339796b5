using System.Diagnostics;
using EngineCore;

namespace Sdks;

/// <summary>The stand-ins' own callback thread, as a real SDK has one: work runs in order of due time, then of posting.</summary>
/// <remarks>Work posted while one engine ran is dropped when another engine runs by the time it is due, so a test's
/// late callbacks never reach the next test.</remarks>
internal static class SdkWorker
{
    private static readonly PriorityQueue<Item, (long Due, long Seq)> s_queue = new();
    [ProcessConstant("a posting counter: only its order matters")]
    private static long s_seq;
    [ProcessConstant("counts the work running now, which returns it to zero")]
    private static int s_running;
    [ProcessConstant("the stand-ins' one callback thread in the process")]
    private static Thread? s_thread;

    /// <summary>The managed id of the worker thread, 0 before it starts.</summary>
    public static int ThreadId => s_thread?.ManagedThreadId ?? 0;

    public static void Post(int delayMs, Action action)
    {
        var due = Stopwatch.GetTimestamp() + delayMs * Stopwatch.Frequency / 1000;
        lock (s_queue)
        {
            s_queue.Enqueue(new Item(action, Engine.CurrentOrNull), (due, ++s_seq));
            if (s_thread is null)
            {
                s_thread = new Thread(Loop) { IsBackground = true, Name = "Sdks stand-in callbacks" };
                s_thread.Start();
            }
            Monitor.PulseAll(s_queue);
        }
    }

    /// <summary>Waits until nothing is queued or running; false when <paramref name="timeout"/> ran out first.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        lock (s_queue)
        {
            while (s_queue.Count > 0 || s_running > 0)
            {
                var left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(s_queue, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }
            return true;
        }
    }

    private static void Loop()
    {
        while (true)
        {
            Item item;
            lock (s_queue)
            {
                while (true)
                {
                    if (s_queue.TryPeek(out _, out var priority))
                    {
                        var wait = priority.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            item = s_queue.Dequeue();
                            s_running++;
                            break;
                        }
                        Monitor.Wait(s_queue, TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                    }
                    else
                    {
                        Monitor.Wait(s_queue);
                    }
                }
            }
            try
            {
                if (ReferenceEquals(item.Engine, Engine.CurrentOrNull)) item.Action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "stand-in callback on the worker thread");
            }
            finally
            {
                lock (s_queue)
                {
                    s_running--;
                    Monitor.PulseAll(s_queue);
                }
            }
        }
    }

    private readonly record struct Item(Action Action, Engine? Engine);

    /// <summary>Drops the work not yet started, as a new process would start; work already running finishes.</summary>
    public static void ResetProcessState()
    {
        lock (s_queue)
        {
            s_queue.Clear();
            Monitor.PulseAll(s_queue);
        }
    }
}
