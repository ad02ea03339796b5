using BenchmarkDotNet.Attributes;
using EngineCore;
using Orvex.Framework.Services;
using PathKit;

namespace Orvex.Benchmarks.Pathfinding;

/// <summary>Loading a 1024² cell grid into the path finder as the map does: <c>PathFinderService.InitNodes</c> (resize,
/// place, scan) and its work item (walkability from the wall masks, then every node's connections).</summary>
[MemoryDiagnoser]
public class InitNodesBenchmarks
{
    private const int Size = 1024;
    private int[][] _cells = null!;
    private PathFinder _finder = null!;
    private EngineCore.Engine _engine = null!;
    private string _dataDir = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        _engine = EngineCore.Engine.Create(new EngineOptions { DataDir = _dataDir, ContentDir = _dataDir, Headless = true, FixedFrameSeconds = 1.0 / 60, LogToConsole = false });
        _finder = new GameObject("Pathfinding").AddComponent<PathFinder>();
        var random = new Random(22);
        _cells = Enumerable.Range(0, Size).Select(_ => Enumerable.Range(0, Size).Select(_ => random.NextDouble() < 0.2 ? 2 : 0).ToArray()).ToArray();
        PathFinderService.AddWallBit(2);
    }

    /// <summary>One full load: the synchronous part and the queued walkability and connections.</summary>
    [Benchmark]
    public int InitNodes()
    {
        PathFinderService.InitNodes(_cells);
        _finder.FlushWorkItems();
        return _finder.GridGraph!.NodeCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PathFinderService.RemoveWallBit(2);
        _engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
