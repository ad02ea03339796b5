using System.Collections;
using BenchmarkDotNet.Attributes;
using EngineCore;

namespace Orvex.Benchmarks.Engine;

/// <summary>The cost of one headless frame with many per-frame components or running step routines.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 10_000;
    private EngineCore.Engine _engine = null!;
    private string _dataDir = null!;

    [Params("components", "routines")]
    public string Load { get; set; } = "components";

    private sealed class Spinner : ScriptComponent
    {
        public int Ticks;
        public override void Update() => Ticks++;
    }

    private sealed class Idle : ScriptComponent
    {
        public int Ticks;

        public IEnumerator Spin()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        _engine = EngineCore.Engine.Create(new EngineOptions { DataDir = _dataDir, ContentDir = _dataDir, FixedFrameSeconds = 1.0 / 60, LogToConsole = false });
        for (var i = 0; i < Count; i++)
        {
            var go = new GameObject("o" + i);
            if (Load == "components") go.AddComponent<Spinner>();
            else
            {
                var idle = go.AddComponent<Idle>();
                idle.StartRoutine(idle.Spin());
            }
        }
        _engine.RunFrames(3);
    }

    /// <summary>One frame; divide by 10,000 for the cost per component or routine.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void Frame() => _engine.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }
}
