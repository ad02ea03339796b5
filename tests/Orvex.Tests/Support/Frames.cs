using EngineCore;

namespace Orvex.Tests.Lua.Support;

/// <summary>Steps the engine until work finished on worker threads (bundle reads) has been handed back.</summary>
internal static class Frames
{
    public static void RunUntil(Engine engine, Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the engine did not reach the awaited state in time");
            engine.Step();
            // Bundle files are read on worker threads; give them the core between frames.
            Thread.Sleep(1);
        }
    }
}
