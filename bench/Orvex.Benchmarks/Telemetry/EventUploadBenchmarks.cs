using System.Reflection;
using BenchmarkDotNet.Attributes;
using Orvex.Benchmarks.Support;
using Orvex.Framework.Platforms;

namespace Orvex.Benchmarks.Telemetry;

/// <summary>Building, serialising and signing one event upload of ten events with their "common_info". Target: under
/// 50 µs.</summary>
/// <remarks>
/// <para><c>BuildSignedUpload</c>: what an upload costs once its events are queued — the batch made from the queue's
/// first ten events, the body (install id, time, the device record, the events with four arguments each) written as
/// compact JSON, the double-MD5 signature and the address. <c>TrackAndBuildSignedUpload</c>: the same, with the ten
/// events also made as tracking makes them (stamped, arguments copied).</para>
/// <para>Nothing is sent: the step stops where the body is handed to the HTTP sender.</para>
/// </remarks>
[MemoryDiagnoser]
public class EventUploadBenchmarks
{
    private const int BatchSize = 10;

    private EngineCore.Engine _engine = null!;
    private Func<EventPushRequest, long, string, object> _buildUpload = null!;
    private List<Event> _queued = null!;
    private Dictionary<string, string> _args = null!;
    private BenchGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new BenchGame("orvex-event-bench-");
        _engine = _game.Engine;
        var service = EventService.Instance;
        _buildUpload = typeof(EventService).GetMethod("BuildUpload", BindingFlags.NonPublic | BindingFlags.Instance)!
            .CreateDelegate<Func<EventPushRequest, long, string, object>>(service);
        _args = new Dictionary<string, string>
        {
            ["type"] = "game", ["level"] = "12", ["scene"] = "harbour_market", ["result"] = "win",
        };
        _queued = new List<Event>();
        for (var i = 0; i < BatchSize; i++) _queued.Add(MakeEvent(i));
        // The device record and the install identity are made once per process, before the first upload.
        _ = PlatformMgr.CommonInfo;
        _engine.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
    }

    /// <summary>One upload of ten queued events: batch, body, signature and address.</summary>
    [Benchmark(Baseline = true)]
    public object BuildSignedUpload()
    {
        var batch = new EventPushRequest();
        batch.events.AddRange(_queued);
        return _buildUpload(batch, 1_734_523_210, "");
    }

    /// <summary>Ten events made as tracking makes them, then their upload.</summary>
    [Benchmark]
    public object TrackAndBuildSignedUpload()
    {
        var batch = new EventPushRequest();
        for (var i = 0; i < BatchSize; i++) batch.events.Add(MakeEvent(i));
        return _buildUpload(batch, 1_734_523_210, "");
    }

    private Event MakeEvent(int i)
    {
        var e = new Event { name = "level_finished", uid = "1734523200." + i, sid = "s-1001", pid = "p-2002" };
        foreach (var (key, value) in _args) e.args[key] = value;
        return e;
    }
}
