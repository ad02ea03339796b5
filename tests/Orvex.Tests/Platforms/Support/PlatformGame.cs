using EngineCore;
using EngineCore.AndroidBridge;
using Orvex.Framework.Platforms;
using Orvex.Framework.Services;
using Orvex.Tests.Support;
using Sdks;

namespace Orvex.Tests.Platforms.Support;

/// <summary>The framework's headless test engine with the SDK stand-ins installed; each game starts as a new process
/// would, with no device record, attribution id or notification service yet.</summary>
internal sealed class PlatformGame : IDisposable
{
    private readonly TestEngine _engine;

    public PlatformGame(SdkProfile? profile = null, string? dataDir = null)
    {
        ForgetProcessState();
        _engine = new TestEngine(frameSeconds: 0.02, dataDir: dataDir);
        StandIns.Install(profile);
    }

    public Engine Engine => _engine.Engine;

    public string DataDir => _engine.DataDir;

    public TestEngine Test => _engine;

    /// <summary>Lines of the engine log that contain <paramref name="text"/>.</summary>
    public string[] LogLinesWith(string text) => _engine.LogLines().Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    /// <summary>Waits for the stand-ins' worker thread, runs a frame, then keeps running frames until
    /// <paramref name="condition"/> holds; task continuations of the SDKs finish on the thread pool, so this waits in
    /// real time too (at most 10 s).</summary>
    public void Settle(Func<bool>? condition = null)
    {
        Assert.True(StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10)), "the stand-ins' worker thread did not go idle");
        Engine.RunFrames(1);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (condition is not null && !condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold within 10 s");
            Thread.Yield();
            Engine.RunFrames(1);
        }
    }

    public void Dispose()
    {
        StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
        _engine.Dispose();
        StandIns.Profile = SdkProfile.Default;
        StandIns.SimulateNewProcess();
        AndroidRuntime.Reset();
        ForgetProcessState();
    }

    private static void ForgetProcessState()
    {
        PlatformMgr.ResetProcessState();
        LocalNotificationService.ResetProcessState();
    }
}
