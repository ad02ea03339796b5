using System.Net;
using System.Net.Sockets;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using HttpKit;
using LuaKit;
using Orvex.Benchmarks.Support;
using Orvex.Framework.Network;

namespace Orvex.Benchmarks.Network;

/// <summary>The per-frame cost of the scripts' request queue with 1,000 requests waiting. Target: under 2 µs a frame.</summary>
/// <remarks>
/// <para><c>HeldBack</c>: the queue's frame step alone while the in-flight limit holds all 1,000 back (what every frame
/// pays for a long queue). <c>StartAndDeliver</c>: the frame step that takes one of 1,000 queued requests, builds and
/// sends it, and delivers one of 1,000 waiting responses to a Lua handler (the busiest frame the queue can have).
/// <c>Frame</c> / <c>FrameWithQueue</c>: whole headless frames with an empty queue and with 1,000 requests flowing
/// (start, completion through the HTTP client's pump, delivery), for the difference the queue makes.</para>
/// <para>Requests go to a refused loopback port, so each completes at once without a server. An iteration is 10,000
/// frames with 1,000 to 2,000 requests waiting throughout; the requests in flight drain between iterations.</para>
/// </remarks>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 30)]
public class HttpHelperBenchmarks
{
    private const int Queued = 1000;
    private const int Frames = 10 * Queued;
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    private EngineCore.Engine _engine = null!;
    private LuaEnv _lua = null!;
    private LuaFunction _handler = null!;
    private HttpHelper _helper = null!;
    private Action _frameStep = null!;
    private HttpRequest _completed = null!;
    private string _url = null!;
    private BenchGame _game = null!;

    [GlobalSetup(Targets = [nameof(Frame)])]
    public void SetupEmpty() => Setup();

    [GlobalSetup(Targets = [nameof(HeldBack)])]
    public void SetupHeldBack()
    {
        Setup();
        Field("requestCountLimit").SetValue(_helper, 1);
        Field("requestCount").SetValue(_helper, 1);
        Enqueue(Queued);
    }

    [GlobalSetup(Targets = [nameof(StartAndDeliver), nameof(FrameWithQueue)])]
    public void SetupFlowing()
    {
        Setup();
        Enqueue(2 * Queued);
    }

    [IterationSetup(Targets = [nameof(StartAndDeliver)])]
    public void FillResponses()
    {
        var responses = Field("ResponseQueueList").GetValue(_helper)!;
        var enqueue = responses.GetType().GetMethod("Enqueue")!;
        for (var i = 0; i < Frames; i++) enqueue.Invoke(responses, [new HttpHelper.ResponsePack(_handler, _completed, null, i)]);
    }

    [IterationCleanup(Targets = [nameof(StartAndDeliver), nameof(FrameWithQueue)])]
    public void Drain()
    {
        // Let the requests started in this iteration complete, so every iteration starts with nothing in flight.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((int)Field("requestCount").GetValue(_helper)! > 0 && DateTime.UtcNow < deadline)
        {
            _engine.Step();
            Thread.Sleep(1);
        }
        Field("ResponseQueueList").GetValue(_helper)!.GetType().GetMethod("Clear")!.Invoke(Field("ResponseQueueList").GetValue(_helper), null);
    }

    /// <summary>One frame step of the queue with 1,000 requests held back by the limit.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void HeldBack()
    {
        for (var i = 0; i < Frames; i++) _frameStep();
    }

    /// <summary>One frame step that starts one of 1,000 queued requests and delivers one response to Lua.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void StartAndDeliver()
    {
        for (var chunk = 0; chunk < Frames / Queued; chunk++)
        {
            for (var i = 0; i < Queued; i++) _frameStep();
            Enqueue(Queued);
        }
    }

    /// <summary>One whole headless frame with the queue empty.</summary>
    [Benchmark(OperationsPerInvoke = Frames, Baseline = true)]
    public void Frame()
    {
        for (var i = 0; i < Frames; i++) _engine.Step();
    }

    /// <summary>One whole headless frame with 1,000 requests queued, one started and one delivered each frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameWithQueue()
    {
        for (var chunk = 0; chunk < Frames / Queued; chunk++)
        {
            for (var i = 0; i < Queued; i++) _engine.Step();
            Enqueue(Queued);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _game.Dispose();
        _lua.Dispose();
    }

    private void Setup()
    {
        _game = new BenchGame("orvex-http-bench-");
        _engine = _game.Engine;
        _lua = new LuaEnv();
        _handler = (LuaFunction)_lua.DoString("return function(request, response, arg) end", "handler")[0]!;
        _helper = HttpHelper.Instance;
        _frameStep = typeof(HttpHelper).GetMethod("Update", Private)!.CreateDelegate<Action>(_helper);
        _url = $"http://127.0.0.1:{RefusedPort()}/event";
        _completed = new HttpRequest(_url);
        _engine.RunFrames(3);
    }

    private void Enqueue(int count)
    {
        for (var i = 0; i < count; i++) _helper.Request(_url, HttpMethods.Post, "{}", _handler, 5, 5, null, i);
    }

    private static FieldInfo Field(string name) => typeof(HttpHelper).GetField(name, Private)!;

    private static int RefusedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
