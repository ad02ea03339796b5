namespace PathKit;

/// <summary>How a path's computation ended.</summary>
public enum PathCompleteState
{
    /// <summary>Not computed yet (new, or waiting in the queue).</summary>
    NotCalculated = 0,

    /// <summary>No path: no walkable node near an end point, or the end cannot be reached.</summary>
    Error = 1,

    /// <summary>A path from the start node to the end node.</summary>
    Complete = 2,

    /// <summary>The end cannot be reached; the path leads to the reachable node closest to it (asked for by
    /// <see cref="Path.CalculatePartial"/>).</summary>
    Partial = 3,
}
