using EngineCore;
using Microsoft.Extensions.Logging;

namespace BundleKit;

/// <summary>Hands workers' results (file reads, deciphering) to the main thread, where the kit's pump finishes the loads.</summary>
internal static class BundlePump
{
    /// <summary>Where the kit's pump runs among the frame's pumps.</summary>
    public const int PumpOrder = 200;

    public static ILogger Logger { get; } = EngineLog.Factory.CreateLogger("BundleKit");

    [ProcessConstant("work is tagged with its engine, and another engine's work is dropped")]
    private static readonly MainThreadQueue s_queue = new(
        PumpOrder,
        "BundleKit: no engine is running; bundle loads finish on the main thread through the frame loop.",
        "BundleKit: start the first bundle load of an engine on its main thread.",
        static ex => Logger.LogError(ex, "A bundle load callback failed on the main thread."));

    /// <summary>Joins the current engine's frame loop; call on the main thread.</summary>
    public static Engine Ensure() => s_queue.EnsurePump();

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
            s_queue.Post(engine, () => then(value, error));
        });
    }

    /// <summary>Runs <paramref name="work"/> on the main thread in the next pump.</summary>
    public static void Later(Action work) => s_queue.Post(Ensure(), work);

    /// <summary>Runs <paramref name="work"/> on <paramref name="engine"/>'s main thread in its next pump; from any thread.</summary>
    public static void Post(Engine engine, Action work) => s_queue.Post(engine, work);
}
