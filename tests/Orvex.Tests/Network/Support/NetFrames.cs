using EngineCore;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network.Support;

/// <summary>Steps the engine until work on the HTTP client's worker threads has been handed back to the main thread.</summary>
internal static class NetFrames
{
    /// <summary>Steps frames until the condition holds; fails after the given seconds of wall time.</summary>
    public static void RunUntil(Engine engine, Func<bool> condition, double seconds = 10) => Frames.RunUntil(engine, condition, seconds);

    /// <summary>Waits, without stepping the engine, until something off the main thread holds.</summary>
    public static void WaitFor(Func<bool> condition, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the awaited state was not reached in time");
            Thread.Sleep(1);
        }
    }
}
