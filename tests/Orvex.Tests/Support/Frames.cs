using EngineCore;

namespace Orvex.Tests.Support;

/// <summary>Steps the engine until work finished on worker threads (bundle reads, HTTP transfers) has been handed back.</summary>
internal static class Frames
{
    /// <summary>Steps frames until the condition holds; fails after the given seconds of wall time.</summary>
    public static void RunUntil(Engine engine, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the engine did not reach the awaited state in time");
            engine.Step();
            // The awaited work runs on worker threads; give them the core between frames.
            Thread.Sleep(1);
        }
    }
}
