using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using EngineCore;
using Orvex.Framework;

namespace Orvex.Benchmarks.Framework;

/// <summary>The frame interval that <see cref="ForceRenderRate"/> holds on the real clock when each frame's own work
/// takes 5 ms: the mean per frame should be 1 / Rate.</summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class FramePacingBenchmarks
{
    private const int Frames = 30;
    private EngineCore.Engine _engine = null!;
    private string _dataDir = null!;

    [Params(30f, 60f)]
    public float Rate { get; set; }

    private sealed class FiveMillisecondFrame : ScriptComponent
    {
        public override void Update()
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalMilliseconds < 5)
            {
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        _engine = EngineCore.Engine.Create(new EngineOptions { DataDir = _dataDir, ContentDir = _dataDir, LogToConsole = false });
        var paced = new GameObject("paced");
        paced.AddComponent<FiveMillisecondFrame>();
        paced.AddComponent<ForceRenderRate>().Rate = Rate;
        _engine.RunFrames(3);
    }

    /// <summary>Thirty paced frames; the figure is the time per frame.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void PacedFrames() => _engine.RunFrames(Frames);

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
