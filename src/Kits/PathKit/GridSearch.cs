using System.Numerics;
using System.Runtime.CompilerServices;

namespace PathKit;

/// <summary>A* over one grid graph's connection bits, with an indexed binary heap keyed on f = g + h (ties: larger g
/// first) and decrease-key; with eight neighbours its successors are jump points (bounded jump point search), which
/// finds paths of the same length with far fewer heap operations. Its arrays belong to the graph and are reused, so a
/// search allocates nothing once they have grown to the graph's size.</summary>
/// <remarks>The octile heuristic (eight neighbours) and the Manhattan one (four) never overestimate and are
/// consistent, so a closed node is final and the path found is a shortest one. Main thread only.</remarks>
internal sealed class GridSearch
{
    private const double Sqrt2 = 1.4142135623730951;
    private const int Closed = -1;

    // Eight bytes a node, so the search touches as few cache lines as it can; g lives in the heap entry while the
    // node is open and is not needed once it is closed.
    private struct NodeState
    {
        public int Stamp;
        public int HeapIndex;
    }

    private struct HeapEntry
    {
        public double F;
        public double G;
        public int Node;
    }

    private readonly GridGraph _graph;
    private readonly int[] _offsets = new int[8];
    private NodeState[] _state = [];
    private byte[] _parentDirection = [];
    private int[] _parent = [];
    private HeapEntry[] _heap = new HeapEntry[256];
    private int _count;
    private int _stamp;
    private int _width;

    public GridSearch(GridGraph graph) => _graph = graph;

    /// <summary>Nodes taken from the open list by the last search (for tests and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>Searches from one node index to another and writes the path's nodes (start first) into the list.
    /// Returns whether the end was reached; otherwise, with <paramref name="partial"/>, the list leads to the
    /// reachable node nearest the end (by the heuristic), and without it the list stays empty.</summary>
    public bool Run(int start, int end, bool partial, List<GridNode> result)
    {
        // Jumps give the same shortest lengths with far fewer heap operations; a partial path needs every node's
        // distance to the end, so it takes the plain search.
        if (!partial && _graph.Neighbours == NeighbourRule.Eight) return RunJumps(start, end, result);
        Prepare();
        result.Clear();
        var width = _width;
        var connections = _graph.ConnectionArray;
        var state = _state;
        var stamp = _stamp;
        var eight = _graph.Neighbours == NeighbourRule.Eight;
        int ex = end % width, ez = end / width;

        var offsets = _offsets;
        _count = 0;
        state[start].Stamp = stamp;
        var h0 = Heuristic(start % width - ex, start / width - ez, eight);
        Push(start, h0, 0);
        var best = start;
        var bestH = h0;
        var expanded = 0;
        var found = false;

        while (_count > 0)
        {
            var current = PopMin();
            expanded++;
            if (current == end)
            {
                found = true;
                break;
            }
            var g = _lastPoppedG;
            state[current].HeapIndex = Closed;
            int cx = current % width, cz = current / width;
            if (partial)
            {
                var h = Heuristic(cx - ex, cz - ez, eight);
                if (h < bestH) { bestH = h; best = current; }
            }
            uint bits = connections[current];
            while (bits != 0)
            {
                var d = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                Relax(current + offsets[d], g + (d < 4 ? 1.0 : Sqrt2), cx + GridGraph.DirectionX[d] - ex, cz + GridGraph.DirectionZ[d] - ez, eight, current, d);
            }
        }
        LastExpanded = expanded;
        if (!found && !partial) return false;
        Collect(start, found ? end : best, result);
        return found;
    }

    // Jump point search for eight neighbours without corner cutting: from each expanded point the search scans
    // straight and diagonal lines over the connection bits and queues only the points where a shortest path may turn
    // (the end, or a cell with a neighbour that the line cannot reach as cheaply any other way).
    private bool RunJumps(int start, int end, List<GridNode> result)
    {
        Prepare();
        result.Clear();
        _end = end;
        var width = _width;
        _endX = end % width;
        _endZ = end / width;
        var connections = _graph.ConnectionArray;
        var state = _state;
        var stamp = _stamp;
        var parents = _parent;
        var arrival = _parentDirection;
        int ex = end % width, ez = end / width;

        _count = 0;
        state[start].Stamp = stamp;
        parents[start] = -1;
        Push(start, Heuristic(start % width - ex, start / width - ez, true), 0);
        var expanded = 0;
        var found = false;
        while (_count > 0)
        {
            var current = PopMin();
            expanded++;
            if (current == end)
            {
                found = true;
                break;
            }
            var g = _lastPoppedG;
            state[current].HeapIndex = Closed;
            int cx = current % width, cz = current / width;
            uint bits = connections[current];
            if (current != start)
            {
                int d = arrival[current];
                uint keep;
                if (d >= 4)
                {
                    keep = (1u << (d - 4)) | (1u << ((d - 3) & 3)) | (1u << d);
                }
                else
                {
                    int p1 = (d + 1) & 3, p2 = (d + 3) & 3;
                    keep = (1u << d) | (1u << p1) | (1u << p2) | (1u << GridGraph.DiagonalOf(d, p1)) | (1u << GridGraph.DiagonalOf(d, p2));
                }
                bits &= keep;
            }
            while (bits != 0)
            {
                var d = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                var point = Jump(current + _offsets[d], cx + GridGraph.DirectionX[d], cz + GridGraph.DirectionZ[d], d, connections);
                if (point < 0) continue;
                int px = point % width, pz = point / width;
                var steps = Math.Max(Math.Abs(px - cx), Math.Abs(pz - cz));
                Relax(point, g + steps * (d < 4 ? 1.0 : Sqrt2), px - ex, pz - ez, true, current, d);
            }
        }
        LastExpanded = expanded;
        if (found) Collect(start, end, result);
        return found;
    }

    // Adds or improves a node reached with cost g from its parent in direction d; (hx, hz) is its offset from the end.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(int node, double g, int hx, int hz, bool eight, int parent, int direction)
    {
        ref var s = ref _state[node];
        if (s.Stamp == _stamp)
        {
            if (s.HeapIndex == Closed) return;
            ref var entry = ref _heap[s.HeapIndex];
            if (g >= entry.G) return;
            entry.F = g + Heuristic(hx, hz, eight);
            entry.G = g;
            _parent[node] = parent;
            _parentDirection[node] = (byte)direction;
            SiftUp(s.HeapIndex);
            return;
        }
        s.Stamp = _stamp;
        _parent[node] = parent;
        _parentDirection[node] = (byte)direction;
        Push(node, g + Heuristic(hx, hz, eight), g);
    }

    // The nodes from the start to the last one, every cell of each straight or diagonal segment between parents.
    private void Collect(int start, int last, List<GridNode> result)
    {
        var nodes = _graph.NodeArray;
        for (var i = last; i != start; i = _parent[i])
        {
            var back = _offsets[_parentDirection[i]];
            for (var c = i; c != _parent[i]; c -= back) result.Add(nodes[c]);
        }
        result.Add(nodes[start]);
        result.Reverse();
    }

    private int _end;
    private int _endX;
    private int _endZ;

    /// <summary>The longest straight scan of a jump; its last cell counts as a jump point.</summary>
    internal int JumpLimit { get; set; } = int.MaxValue;

    // The first jump point on the line that enters `node` at (x, z) in direction d, or -1 where the line ends first.
    private int Jump(int node, int x, int z, int d, byte[] connections)
    {
        if (d < 4) return JumpStraight(node, x, z, d, connections);
        int a = d - 4, b = (d - 3) & 3;
        int offsetA = _offsets[a], offsetB = _offsets[b], offset = _offsets[d];
        int ax = GridGraph.DirectionX[a], az = GridGraph.DirectionZ[a];
        int bx = GridGraph.DirectionX[b], bz = GridGraph.DirectionZ[b];
        while (true)
        {
            if (node == _end) return node;
            uint bits = connections[node];
            if ((bits >> a & 1) != 0 && JumpStraight(node + offsetA, x + ax, z + az, a, connections) >= 0) return node;
            if ((bits >> b & 1) != 0 && JumpStraight(node + offsetB, x + bx, z + bz, b, connections) >= 0) return node;
            if ((bits >> d & 1) == 0) return -1;
            node += offset;
            x += ax + bx;
            z += az + bz;
        }
    }

    // A straight jump reads the stop bits a word at a time, then looks at the one node where the line stops.
    private int JumpStraight(int node, int x, int z, int d, byte[] connections)
    {
        var stop = _graph.JumpStops.Distance(x, z, d);
        var toEnd = d switch
        {
            0 => _endX == x && _endZ <= z ? z - _endZ : int.MaxValue,
            1 => _endZ == z && _endX >= x ? _endX - x : int.MaxValue,
            2 => _endX == x && _endZ >= z ? _endZ - z : int.MaxValue,
            _ => _endZ == z && _endX <= x ? x - _endX : int.MaxValue,
        };
        var limit = JumpLimit - 1;
        if (toEnd <= stop && toEnd <= limit) return _end;
        if (limit < stop) return node + _offsets[d] * limit;
        var at = node + _offsets[d] * stop;
        return (JumpStops.Forced[connections[at]] >> d & 1) != 0 ? at : -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Heuristic(int dx, int dz, bool eight)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        if (!eight) return dx + dz;
        var (small, large) = dx < dz ? (dx, dz) : (dz, dx);
        return large - small + small * Sqrt2;
    }

    private void Prepare()
    {
        var count = _graph.NodeCount;
        if (_state.Length != count)
        {
            _state = new NodeState[count];
            _parentDirection = new byte[count];
            _parent = new int[count];
            _stamp = 0;
        }
        if (_width != _graph.Width || _state.Length == 0)
        {
            _width = _graph.Width;
            for (var d = 0; d < 8; d++) _offsets[d] = GridGraph.DirectionZ[d] * _width + GridGraph.DirectionX[d];
        }
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_state);
            _stamp = 0;
        }
        _stamp++;
    }

    private void Push(int node, double f, double g)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        _heap[_count] = new HeapEntry { F = f, G = g, Node = node };
        _state[node].HeapIndex = _count;
        SiftUp(_count++);
    }

    // The g of the entry PopMin took last.
    private double _lastPoppedG;

    private int PopMin()
    {
        var heap = _heap;
        var top = heap[0].Node;
        _lastPoppedG = heap[0].G;
        var last = heap[--_count];
        if (_count > 0)
        {
            // Sift the last entry down from the root.
            var i = 0;
            var state = _state;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= _count) break;
                if (child + 1 < _count && Less(in heap[child + 1], in heap[child])) child++;
                if (!Less(in heap[child], in last)) break;
                heap[i] = heap[child];
                state[heap[i].Node].HeapIndex = i;
                i = child;
            }
            heap[i] = last;
            state[last.Node].HeapIndex = i;
        }
        return top;
    }

    private void SiftUp(int i)
    {
        var heap = _heap;
        var state = _state;
        var entry = heap[i];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!Less(in entry, in heap[parent])) break;
            heap[i] = heap[parent];
            state[heap[i].Node].HeapIndex = i;
            i = parent;
        }
        heap[i] = entry;
        state[entry.Node].HeapIndex = i;
    }

    // Lower f first; on equal f the entry nearer the end (larger g), which keeps the search close to a straight line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Less(in HeapEntry a, in HeapEntry b) => a.F < b.F || (a.F == b.F && a.G > b.G);
}
