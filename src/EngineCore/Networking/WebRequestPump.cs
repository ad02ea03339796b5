namespace EngineCore;

/// <summary>Hands the workers' results of web requests to the main thread, where the frame's pump runs them in order.</summary>
internal static class WebRequestPump
{
    // Web requests deliver before the kits' pumps, so a kit sees a request's outcome in the frame it arrived.
    private const int PumpOrder = -100;

    [ProcessConstant("work is tagged with its engine, and another engine's work is dropped")]
    private static readonly MainThreadQueue s_queue = new(
        PumpOrder,
        "Web request: no engine is running; requests complete on the main thread through the frame loop.",
        "Web request: send the first request of an engine from its main thread.",
        static ex => EngineLog.Exception(ex, "A web request callback failed on the main thread."));

    public static void Post(Engine owner, Action work) => s_queue.Post(owner, work);

    /// <summary>Joins the current engine's frame loop; the first request of each engine must be sent from the main thread.</summary>
    public static Engine Ensure() => s_queue.EnsurePump();
}
