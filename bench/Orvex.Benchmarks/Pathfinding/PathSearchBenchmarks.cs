using BenchmarkDotNet.Attributes;
using EngineCore;
using PathKit;

namespace Orvex.Benchmarks.Pathfinding;

/// <summary>One corner-to-corner path on a grid graph as the game's path finder computes it, against the plain
/// Dijkstra baseline in the same run. Targets: at most 1.9 / 16.5 / 75 ms × 1.5 on 200², 512², 1024² at 20 %
/// obstacles, at least twice as fast as the baseline on each, 0 B allocated per search.</summary>
[MemoryDiagnoser]
public class PathSearchBenchmarks
{
    private GridGraph _graph = null!;
    private PathFinder _finder = null!;
    private PathKit.Path _path = null!;
    private DijkstraReference _reference = null!;
    private EngineCore.Engine _engine = null!;
    private string _dataDir = null!;

    [Params("200 @ 20%", "512 @ 20%", "1024 @ 20%", "1024 open")]
    public string Grid { get; set; } = "200 @ 20%";

    [GlobalSetup]
    public void Setup()
    {
        var size = int.Parse(Grid.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        var obstacles = Grid.EndsWith("open", StringComparison.Ordinal) ? 0.0 : 0.2;
        var open = ObstacleGrid.Make(size, obstacles, seed: 22);
        _dataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        _engine = EngineCore.Engine.Create(new EngineOptions { DataDir = _dataDir, ContentDir = _dataDir, Headless = true, FixedFrameSeconds = 1.0 / 60, LogToConsole = false });
        _finder = new GameObject("Pathfinding").AddComponent<PathFinder>();
        _graph = _finder.GridGraph!;
        ObstacleGrid.Load(_graph, open, size);
        _path = PathKit.Path.Construct(_graph.GetNode(0, 0)!.Position, _graph.GetNode(size - 1, size - 1)!.Position);
        _reference = new DijkstraReference(open, size, size);
        // Both must agree before anything is timed.
        _finder.Calculate(_path);
        var ours = 0.0;
        for (var i = 1; i < _path.Nodes.Count; i++) ours += (_path.Nodes[i].Position - _path.Nodes[i - 1].Position).Magnitude;
        var theirs = _reference.Distance(0, size * size - 1);
        if (_path.CompleteState != PathCompleteState.Complete || Math.Abs(ours - theirs) > 1e-2)
            throw new InvalidOperationException($"PathKit ({_path.CompleteState}, {ours}) and the baseline ({theirs}) disagree on {Grid}.");
        // Nothing is allocated per search once the graph's arrays have grown; this thread's count is exact, where the
        // diagnoser's column also catches other threads' bytes.
        _finder.Calculate(_path);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _finder.Calculate(_path);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated != 0) throw new InvalidOperationException($"A warm PathKit search allocated {allocated} B on {Grid}.");
    }

    /// <summary>PathKit: the finder computes the path (nearest nodes, A*, node and point lists).</summary>
    [Benchmark]
    public PathCompleteState PathKitAStar()
    {
        _finder.Calculate(_path);
        return _path.CompleteState;
    }

    /// <summary>The baseline: Dijkstra over PriorityQueue.</summary>
    [Benchmark(Baseline = true)]
    public double DijkstraPriorityQueue() => _reference.Distance(0, _graph.Width * _graph.Depth - 1);

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
