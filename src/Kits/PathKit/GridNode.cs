using EngineCore;

namespace PathKit;

/// <summary>One cell of a <see cref="GridGraph"/>: its walkability, its place and its connections to neighbours.</summary>
/// <remarks>A node's state lives in its graph's arrays; changing <see cref="Walkable"/> leaves the connections as they
/// were until the graph recomputes them (<see cref="GridGraph.CalculateConnectionsForCellAndNeighbours"/>).</remarks>
public sealed class GridNode
{
    internal GridNode(GridGraph graph, int index, int x, int z)
    {
        Graph = graph;
        NodeIndex = index;
        XCoordinateInGrid = x;
        ZCoordinateInGrid = z;
    }

    /// <summary>The graph this node belongs to.</summary>
    public GridGraph Graph { get; }

    /// <summary>The node's index in its graph: z · width + x.</summary>
    public int NodeIndex { get; }

    /// <summary>The node's column, from 0 along the graph's x axis.</summary>
    public int XCoordinateInGrid { get; }

    /// <summary>The node's row, from 0 along the graph's z axis.</summary>
    public int ZCoordinateInGrid { get; }

    /// <summary>Whether paths may pass through this node.</summary>
    public bool Walkable
    {
        get => Graph.WalkableAt(NodeIndex);
        set => Graph.SetWalkableAt(NodeIndex, value);
    }

    /// <summary>The connections to neighbours, one bit per direction (see <see cref="GridGraph"/>).</summary>
    public int Connections => Graph.ConnectionsAt(NodeIndex);

    /// <summary>The world point of the cell's centre.</summary>
    public Vector3 Position => Graph.GraphPointToWorld(XCoordinateInGrid + 0.5, ZCoordinateInGrid + 0.5);

    /// <summary>Whether the node connects to its neighbour in a direction (0 to 7, see <see cref="GridGraph"/>).</summary>
    public bool HasConnectionInDirection(int direction) => (Connections >> direction & 1) != 0;

    public override string ToString() => $"GridNode({XCoordinateInGrid}, {ZCoordinateInGrid})";
}
