using EngineCore;

namespace PathKit;

/// <summary>A path request between two world points and, once computed, its nodes and points.</summary>
/// <remarks>
/// Made unstarted by <see cref="Construct"/>; <see cref="PathFinder.StartPath"/> queues it and the finder's pump
/// computes it on the main thread in a later frame. The end snaps to the nearest walkable node when its own node is
/// blocked: the path is then complete but ends elsewhere. An end that cannot be reached gives
/// <see cref="PathCompleteState.Error"/>, or <see cref="PathCompleteState.Partial"/> with
/// <see cref="CalculatePartial"/>.
/// </remarks>
public sealed class Path
{
    private Path(Vector3 start, Vector3 end)
    {
        StartPoint = start;
        OriginalEndPoint = end;
    }

    /// <summary>The world point the path starts from.</summary>
    public Vector3 StartPoint { get; }

    /// <summary>The world point the path was asked to reach.</summary>
    public Vector3 OriginalEndPoint { get; }

    /// <summary>Lead to the reachable node nearest the end when the end cannot be reached, instead of failing.</summary>
    public bool CalculatePartial { get; set; }

    /// <summary>How the computation ended; <see cref="PathCompleteState.NotCalculated"/> until it has.</summary>
    public PathCompleteState CompleteState { get; private set; }

    /// <summary>Whether the computation has ended (with or without a path).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why there is no path, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The nodes from the start node to the end node; empty without a path.</summary>
    public List<GridNode> Nodes { get; } = [];

    /// <summary>The world points of the path: the centres of <see cref="Nodes"/>, in order.</summary>
    public List<Vector3> VectorPath { get; } = [];

    /// <summary>Whether the path waits in a finder's queue.</summary>
    internal bool IsQueued { get; set; }

    /// <summary>A new, unstarted path from one world point to another.</summary>
    public static Path Construct(Vector3 start, Vector3 end) => new(start, end);

    internal void Reset()
    {
        CompleteState = PathCompleteState.NotCalculated;
        IsDone = false;
        Error = null;
        Nodes.Clear();
        VectorPath.Clear();
    }

    internal void Finish(PathCompleteState state, string? error)
    {
        CompleteState = state;
        Error = error;
        IsDone = true;
        if (state is PathCompleteState.Error)
        {
            Nodes.Clear();
            VectorPath.Clear();
            return;
        }
        foreach (var node in Nodes) VectorPath.Add(node.Position);
    }
}
