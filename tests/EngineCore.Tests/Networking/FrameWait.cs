namespace EngineCore.Tests.Networking;

/// <summary>Steps frames while worker threads finish a transfer.</summary>
internal static class FrameWait
{
    public static void WaitFor(this Engine engine, Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"The condition did not hold within {seconds} s.");
            engine.Step();
            Thread.Sleep(1);
        }
    }
}
