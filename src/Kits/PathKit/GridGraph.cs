using EngineCore;

namespace PathKit;

/// <summary>A rectangular grid of nodes with its own place, size and rotation in the world.</summary>
/// <remarks>
/// Directions of the connection bits: 0 = (0, −1), 1 = (+1, 0), 2 = (0, +1), 3 = (−1, 0) in (x, z), then the
/// diagonals 4 = (+1, −1), 5 = (+1, +1), 6 = (−1, +1), 7 = (−1, −1). With <see cref="NeighbourRule.Eight"/> a
/// diagonal connects only when both orthogonal cells beside it are walkable (no corner cutting). An unwalkable node
/// has no connections. A scan makes every node walkable; callers (work items) then set walkability and recompute.
/// Main thread only.
/// </remarks>
public sealed class GridGraph
{
    /// <summary>The most nodes a graph may hold (4096 × 4096).</summary>
    public const int MaxNodes = 4096 * 4096;

    [ProcessConstant("a fixed table of neighbour offsets")]
    internal static readonly int[] DirectionX = [0, 1, 0, -1, 1, 1, -1, -1];
    [ProcessConstant("a fixed table of neighbour offsets")]
    internal static readonly int[] DirectionZ = [-1, 0, 1, 0, -1, 1, 1, -1];

    private GridNode[] _nodes = [];
    private byte[] _walkable = [];
    private byte[] _connections = [];
    private readonly JumpStops _jumpStops = new();
    private GraphTransform? _transform;
    private int _scannedWidth = -1;
    private GridSearch? _search;

    /// <summary>Nodes along the graph's x axis.</summary>
    public int Width { get; private set; }

    /// <summary>Nodes along the graph's z axis.</summary>
    public int Depth { get; private set; }

    /// <summary>The side of one node's square cell, in world units.</summary>
    public float NodeSize { get; private set; } = 1f;

    /// <summary>The world point of the graph's middle; takes effect at <see cref="UpdateTransform"/>.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The graph's rotation in degrees about X, Y and Z (applied Z, X, Y); 90 about X lays the grid in the
    /// world's XY plane. Takes effect at <see cref="UpdateTransform"/>.</summary>
    public Vector3 Rotation { get; set; }

    /// <summary>The neighbour rule of connections and of the search's heuristic.</summary>
    public NeighbourRule Neighbours { get; set; } = NeighbourRule.Eight;

    /// <summary>The mapping between graph points and world points, as of the last <see cref="UpdateTransform"/>.</summary>
    public GraphTransform Transform => _transform ??= new GraphTransform(Center, Rotation, NodeSize, Width, Depth);

    /// <summary>Number of nodes since the last scan (0 before it).</summary>
    public int NodeCount => _nodes.Length;

    /// <summary>Counts changes of the node arrays, so queued work can tell that the graph it was made for is gone.</summary>
    public int ScanVersion { get; private set; }

    // Whether the nodes were built for the current dimensions (a resize waits for the next scan).
    internal bool HasNodes => _scannedWidth == Width && _nodes.Length == Width * Depth;

    internal GridSearch Search => _search ??= new GridSearch(this);

    internal GridNode[] NodeArray => _nodes;

    internal byte[] ConnectionArray => _connections;

    internal byte[] WalkableArray => _walkable;

    internal JumpStops JumpStops => _jumpStops;

    // The diagonal between two neighbouring orthogonal directions.
    internal static int DiagonalOf(int x, int y) => y == ((x + 1) & 3) ? 4 + x : 4 + y;

    /// <summary>Sets the node counts and the node size and recomputes the transform; the nodes follow at the next
    /// scan.</summary>
    public void SetDimensions(int width, int depth, float nodeSize)
    {
        if (width < 0 || depth < 0) throw new ArgumentOutOfRangeException(nameof(width), $"A grid graph cannot be {width} × {depth} nodes.");
        if ((long)width * depth > MaxNodes) throw new ArgumentOutOfRangeException(nameof(width), $"A grid graph of {width} × {depth} nodes exceeds {MaxNodes} nodes.");
        if (!float.IsFinite(nodeSize) || nodeSize <= 0f) throw new ArgumentOutOfRangeException(nameof(nodeSize), $"A node size must be a positive number, not {nodeSize}.");
        Width = width;
        Depth = depth;
        NodeSize = nodeSize;
        UpdateTransform();
    }

    /// <summary>Recomputes the transform from the centre, rotation, node size and dimensions.</summary>
    public void UpdateTransform() => _transform = new GraphTransform(Center, Rotation, NodeSize, Width, Depth);

    /// <summary>The node at grid coordinates, or null outside the grid.</summary>
    public GridNode? GetNode(int x, int z) =>
        (uint)x < (uint)Width && (uint)z < (uint)Depth && HasNodes ? _nodes[z * Width + x] : null;

    /// <summary>Calls the action for every node, row by row.</summary>
    public void GetNodes(Action<GridNode> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var node in _nodes) action(node);
    }

    /// <summary>Recomputes one node's connections from the walkability of it and its neighbours.</summary>
    public void CalculateConnections(GridNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Graph != this) throw new ArgumentException("The node belongs to another graph.", nameof(node));
        // A node of an earlier scan is no longer part of the grid.
        if (HasNodes && node.NodeIndex < _nodes.Length && _nodes[node.NodeIndex] == node) CalculateConnections(node.XCoordinateInGrid, node.ZCoordinateInGrid);
    }

    /// <summary>Recomputes the connections of the node at (x, z) and of its eight neighbours; cells outside the grid
    /// are skipped.</summary>
    public void CalculateConnectionsForCellAndNeighbours(int x, int z)
    {
        for (var dz = -1; dz <= 1; dz++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, nz = z + dz;
                if ((uint)nx < (uint)Width && (uint)nz < (uint)Depth && HasNodes) CalculateConnections(nx, nz);
            }
        }
    }

    /// <summary>The world point of a graph point given in nodes from the corner, at height 0.</summary>
    public Vector3 GraphPointToWorld(double x, double z) => Transform.Transform(new Vector3((float)x, 0f, (float)z));

    /// <summary>The node nearest to a world point that meets the constraint, and the point on it closest to the
    /// given one; no node when the graph is empty or none qualifies.</summary>
    public NNInfo GetNearest(Vector3 position, NNConstraint? constraint = null)
    {
        var node = NearestNode(position, constraint?.Walkable ?? false);
        if (node is null) return new NNInfo(null, position);
        var p = Transform.InverseTransform(position);
        var cx = Math.Clamp(p.X, node.XCoordinateInGrid, node.XCoordinateInGrid + 1f);
        var cz = Math.Clamp(p.Z, node.ZCoordinateInGrid, node.ZCoordinateInGrid + 1f);
        return new NNInfo(node, Transform.Transform(new Vector3(cx, 0f, cz)));
    }

    // Builds the nodes for the current dimensions, all walkable and connected; a rescan at the same dimensions keeps
    // the node objects and arrays.
    internal void Scan()
    {
        var count = Width * Depth;
        if (_nodes.Length != count || _scannedWidth != Width)
        {
            _nodes = new GridNode[count];
            _walkable = new byte[count];
            _connections = new byte[count];
            _jumpStops.Reset(Width, Depth);
            for (var z = 0; z < Depth; z++)
            {
                for (var x = 0; x < Width; x++) _nodes[z * Width + x] = new GridNode(this, z * Width + x, x, z);
            }
            _scannedWidth = Width;
        }
        Array.Fill(_walkable, (byte)1);
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++) CalculateConnections(x, z);
        }
        ScanVersion++;
    }

    internal bool WalkableAt(int index) => _walkable[index] != 0;

    internal void SetWalkableAt(int index, bool value) => _walkable[index] = value ? (byte)1 : (byte)0;

    internal int ConnectionsAt(int index) => _connections[index];

    internal void CalculateConnections(int x, int z)
    {
        var width = Width;
        var index = z * width + x;
        var walkable = _walkable;
        if (walkable[index] == 0)
        {
            SetConnections(x, z, index, 0);
            return;
        }
        var bits = 0;
        for (var d = 0; d < 4; d++)
        {
            int nx = x + DirectionX[d], nz = z + DirectionZ[d];
            if ((uint)nx < (uint)width && (uint)nz < (uint)Depth && walkable[nz * width + nx] != 0) bits |= 1 << d;
        }
        if (Neighbours == NeighbourRule.Eight)
        {
            for (var d = 0; d < 4; d++)
            {
                // A diagonal needs both orthogonal neighbours beside it, which also keeps it inside the grid.
                if ((bits >> d & 1) == 0 || (bits >> ((d + 1) & 3) & 1) == 0) continue;
                if (walkable[(z + DirectionZ[d + 4]) * width + x + DirectionX[d + 4]] != 0) bits |= 1 << (d + 4);
            }
        }
        SetConnections(x, z, index, bits);
    }

    private void SetConnections(int x, int z, int index, int bits)
    {
        _connections[index] = (byte)bits;
        _jumpStops.Set(x, z, bits);
    }

    // The cell under the point (clamped into the grid) when it qualifies; else a ring search outwards for the
    // qualifying node whose centre is nearest, which stops once no farther ring can hold a nearer one.
    internal GridNode? NearestNode(Vector3 position, bool walkableOnly)
    {
        if (_nodes.Length == 0 || !HasNodes) return null;
        var p = Transform.InverseTransform(position);
        var cx = Math.Clamp((int)MathF.Floor(p.X), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor(p.Z), 0, Depth - 1);
        if (!walkableOnly || _walkable[cz * Width + cx] != 0) return _nodes[cz * Width + cx];
        GridNode? best = null;
        var bestDistance = double.MaxValue;
        var maxRing = Math.Max(Math.Max(cx, Width - 1 - cx), Math.Max(cz, Depth - 1 - cz));
        for (var r = 1; r <= maxRing; r++)
        {
            // Every cell of ring r is at least r − 1 nodes from the point, counted along one axis.
            if (best is not null && (double)(r - 1) * (r - 1) >= bestDistance) break;
            for (var z = cz - r; z <= cz + r; z++)
            {
                if ((uint)z >= (uint)Depth) continue;
                var edge = z == cz - r || z == cz + r;
                for (var x = cx - r; x <= cx + r; x += edge ? 1 : 2 * r)
                {
                    if ((uint)x >= (uint)Width || _walkable[z * Width + x] == 0) continue;
                    double dx = x + 0.5 - p.X, dz = z + 0.5 - p.Z;
                    var d = dx * dx + dz * dz;
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = _nodes[z * Width + x];
                    }
                }
            }
        }
        return best;
    }
}
