using EngineCore;
using EngineCore.AndroidBridge;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using LuaKit;
using Orvex.Framework.Services;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;
using Sdks;

namespace Orvex.Tests.Platforms.Support;

/// <summary>The framework's headless test engine with the SDK stand-ins installed; each game starts as a new process
/// would, with no device record, attribution id or notification service yet. With <c>lua</c> the game also has the
/// Lua environment as the launcher leaves it, so scripts can call the services.</summary>
internal sealed class PlatformGame : IDisposable
{
    private readonly TestEngine _engine;
    private readonly BridgeGame? _bridge;

    public PlatformGame(SdkProfile? profile = null, string? dataDir = null, bool lua = false, double frameSeconds = 0.02,
        (int Width, int Height)? window = null)
    {
        ProcessStateList.ResetAll();
        if (lua)
        {
            _bridge = new BridgeGame(frameSeconds: frameSeconds, window: window);
            _engine = _bridge.Test;
        }
        else
        {
            _engine = new TestEngine(frameSeconds: frameSeconds, dataDir: dataDir, window: window);
        }
        StandIns.Install(profile);
    }

    /// <summary>The Lua environment; only for a game made with <c>lua</c>.</summary>
    public LuaEnv Lua => _bridge is not null ? BridgeGame.Lua : throw new InvalidOperationException("This game was made without Lua.");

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
        if (_bridge is not null) _bridge.Dispose();
        else _engine.Dispose();
        StandIns.Profile = SdkProfile.Default;
        StandIns.SimulateNewProcess();
        AndroidRuntime.Reset();
        ProcessStateList.ResetAll();
    }
}
