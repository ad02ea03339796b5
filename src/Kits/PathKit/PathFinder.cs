using System.Diagnostics;
using EngineCore;

namespace PathKit;

/// <summary>The scene's path finding: its grid graphs, the queue of work items that change them and the queue of
/// paths, both run on the main thread by the finder's pump.</summary>
/// <remarks>
/// The first finder made in a scene becomes <see cref="Active"/> until it is destroyed. Each frame the pump (order
/// <see cref="PumpOrder"/>) first runs every queued work item, in the order queued, then computes queued paths in
/// order until <see cref="MaxFrameMilliseconds"/> is spent (at least one path a frame). So a work item always takes
/// effect before any path computed after it was queued, and no search ever races a change of a graph. Main thread only.
/// </remarks>
public sealed class PathFinder : ScriptComponent
{
    /// <summary>The pump's place in the frame: after the HTTP completions (100), before the bundle loads (200).</summary>
    public const int PumpOrder = 150;

    private readonly Queue<Action> _workItems = new();
    private readonly Queue<Path> _paths = new();
    private IDisposable? _pump;

    /// <summary>The finder of the current scene, or null when the scene has none.</summary>
    public static PathFinder? Active { get; private set; }

    /// <summary>The time the pump may spend on paths in one frame, in milliseconds (default 4).</summary>
    public float MaxFrameMilliseconds = 4f;

    /// <summary>The graphs searched, in order; a finder starts with one empty grid graph.</summary>
    public List<GridGraph> Graphs { get; } = [new GridGraph()];

    /// <summary>The first grid graph, or null when <see cref="Graphs"/> is empty.</summary>
    public GridGraph? GridGraph => Graphs.Count > 0 ? Graphs[0] : null;

    /// <summary>Number of work items waiting.</summary>
    public int PendingWorkItems => _workItems.Count;

    /// <summary>Number of paths waiting.</summary>
    public int PendingPaths => _paths.Count;

    public override void Awake()
    {
        if (!IsAlive(Active)) Active = this;
        _pump = Engine.Current.AddPump(PumpOrder, Pump);
    }

    public override void OnDestroy()
    {
        _pump?.Dispose();
        _pump = null;
        if (Active == this) Active = null;
        foreach (var path in _paths)
        {
            path.IsQueued = false;
            path.Finish(PathCompleteState.Error, "The path finder was destroyed before the path was computed.");
        }
        _paths.Clear();
        _workItems.Clear();
    }

    /// <summary>Rebuilds every graph's nodes now, for their current dimensions (all walkable and connected).</summary>
    public void Scan()
    {
        foreach (var graph in Graphs) graph.Scan();
    }

    /// <summary>Queues a change of the graphs; it runs in the pump before any path that is computed later.</summary>
    public void AddWorkItem(Action item)
    {
        ArgumentNullException.ThrowIfNull(item);
        _workItems.Enqueue(item);
    }

    /// <summary>Queues a path; it is computed in a later frame, after the work items queued before then.</summary>
    public void StartPath(Path path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.IsQueued) throw new InvalidOperationException("The path is already waiting to be computed.");
        path.Reset();
        path.IsQueued = true;
        _paths.Enqueue(path);
    }

    /// <summary>The node of any graph nearest to a world point under the constraint, with the closest point on it.</summary>
    public NNInfo GetNearest(Vector3 position, NNConstraint? constraint = null)
    {
        var best = new NNInfo(null, position);
        var bestDistance = float.MaxValue;
        foreach (var graph in Graphs)
        {
            var info = graph.GetNearest(position, constraint);
            if (info.Node is null) continue;
            var d = (info.Position - position).SqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = info;
            }
        }
        return best;
    }

    /// <summary>Runs the queued work items now (the pump does this each frame).</summary>
    public void FlushWorkItems()
    {
        // Items that queue further items run in the same pass, still before any path.
        while (_workItems.TryDequeue(out var item))
        {
            try
            {
                item();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "path finder work item");
            }
        }
    }

    internal void Pump()
    {
        FlushWorkItems();
        if (_paths.Count == 0) return;
        var budget = Stopwatch.Frequency * (long)Math.Max(0f, MaxFrameMilliseconds) / 1000;
        var begin = Stopwatch.GetTimestamp();
        do
        {
            var path = _paths.Dequeue();
            path.IsQueued = false;
            Calculate(path);
        }
        while (_paths.Count > 0 && Stopwatch.GetTimestamp() - begin < budget);
    }

    // Computes one path on the graph of the walkable node nearest its start.
    internal void Calculate(Path path)
    {
        path.Reset();
        GridGraph? graph = null;
        GridNode? start = null;
        var bestDistance = float.MaxValue;
        foreach (var g in Graphs)
        {
            var node = g.NearestNode(path.StartPoint, walkableOnly: true);
            if (node is null) continue;
            var d = (node.Position - path.StartPoint).SqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                graph = g;
                start = node;
            }
        }
        if (graph is null || start is null)
        {
            path.Finish(PathCompleteState.Error, "No walkable node near the start point.");
            return;
        }
        var end = graph.NearestNode(path.OriginalEndPoint, walkableOnly: true)!;
        var reached = graph.Search.Run(start.NodeIndex, end.NodeIndex, path.CalculatePartial, path.Nodes);
        if (reached) path.Finish(PathCompleteState.Complete, null);
        else if (path.CalculatePartial) path.Finish(PathCompleteState.Partial, null);
        else path.Finish(PathCompleteState.Error, "The end cannot be reached from the start.");
    }

    /// <summary>Forgets the active finder, as a new process would start.</summary>
    internal static void ResetProcessState() => Active = null;
}
