using EngineCore;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Support;
using Sdks;

namespace Orvex.Tests.Telemetry.Support;

/// <summary>The framework's headless test engine with the SDK stand-ins and a manual event clock; each game starts as a
/// new process would (no device record, no events, no attribution component), unless it reuses a data folder, which
/// plays the same install started again.</summary>
internal sealed class TelemetryGame : IDisposable
{
    private readonly TestEngine _engine;

    public TelemetryGame(string? dataDir = null, string? properties = null, long clockSeconds = 1_734_523_200, double frameSeconds = 0.02,
        SdkProfile? profile = null)
    {
        // The engine forgets the process's state, the event clock with it: the clock comes after.
        _engine = new TestEngine(frameSeconds: frameSeconds, dataDir: dataDir, writeConfiguration: properties is null);
        Clock = new ManualClock(clockSeconds);
        if (properties is not null)
        {
            _engine.WriteResource("application.properties", properties);
            _engine.WriteResource("application.android.properties", "# nothing for this platform\n");
        }
        StandIns.Install(profile);
        // The storage folder is chosen once per process; point it into this engine's data folder.
        SSingle<SIO>.Instance.setTag(SSingle<SIO>.Instance.DEFAULT_TAG);
    }

    public EventService Events => EventService.Instance;

    /// <summary>The path of the event save file in the storage folder.</summary>
    public string SaveFile => SSingle<SIO>.Instance.getPath(EventService.EVENT_SAVE_NAME);

    /// <summary>The uids of the queued events, in order.</summary>
    public string?[] Queued => Events.event_cache?.events.Select(e => e.uid).ToArray() ?? [];

    /// <summary>The uids of the batch in flight, or null when none is.</summary>
    public string?[]? InFlight => Events.send_cache?.events.Select(e => e.uid).ToArray();

    public Engine Engine => _engine.Engine;

    public TestEngine Test => _engine;

    public string DataDir => _engine.DataDir;

    public ManualClock Clock { get; }

    /// <summary>Lines of the engine log that contain <paramref name="text"/>.</summary>
    public string[] LogLinesWith(string text) => _engine.LogLines().Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();

    /// <summary>Runs frames until <paramref name="condition"/> holds; HTTP answers arrive in real time, so the limit is
    /// ten seconds of wall-clock time rather than a frame count.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting for {what}");
            Engine.Step();
            if (!condition()) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10));
        _engine.Dispose();
        StandIns.Profile = SdkProfile.Default;
        StandIns.SimulateNewProcess();
        Clock.Dispose();
        ProcessStateList.ResetAll();
    }
}
