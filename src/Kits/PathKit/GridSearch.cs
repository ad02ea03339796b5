using System.Numerics;
using System.Runtime.CompilerServices;

namespace PathKit;

/// <summary>A* over one grid graph's connection bits, with an indexed binary heap keyed on f = g + h (ties: larger g
/// first) and decrease-key. Its arrays belong to the graph and are reused, so a search allocates nothing once they
/// have grown to the graph's size.</summary>
/// <remarks>The octile heuristic (eight neighbours) and the Manhattan one (four) never overestimate and are
/// consistent, so a closed node is final and the path found is a shortest one. Main thread only.</remarks>
internal sealed class GridSearch
{
    private const double Sqrt2 = 1.4142135623730951;
    private const int Closed = -1;

    private struct NodeState
    {
        public double G;
        public int Parent;
        public int HeapIndex;
        public int Stamp;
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
        Prepare();
        result.Clear();
        var width = _width;
        var connections = _graph.ConnectionArray;
        var state = _state;
        var stamp = _stamp;
        var eight = _graph.Neighbours == NeighbourRule.Eight;
        int ex = end % width, ez = end / width;

        _count = 0;
        ref var s0 = ref state[start];
        s0.Stamp = stamp;
        s0.G = 0;
        s0.Parent = -1;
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
            ref var cs = ref state[current];
            cs.HeapIndex = Closed;
            var g = cs.G;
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
                var n = current + _offsets[d];
                var ng = g + (d < 4 ? 1.0 : Sqrt2);
                ref var ns = ref state[n];
                if (ns.Stamp == stamp)
                {
                    if (ns.HeapIndex == Closed || ng >= ns.G) continue;
                    ns.G = ng;
                    ns.Parent = current;
                    ref var entry = ref _heap[ns.HeapIndex];
                    entry.F = ng + (entry.F - entry.G);
                    entry.G = ng;
                    SiftUp(ns.HeapIndex);
                }
                else
                {
                    ns.Stamp = stamp;
                    ns.G = ng;
                    ns.Parent = current;
                    Push(n, ng + Heuristic(cx + GridGraph.DirectionX[d] - ex, cz + GridGraph.DirectionZ[d] - ez, eight), ng);
                }
            }
        }
        LastExpanded = expanded;
        if (!found && !partial) return false;
        var nodes = _graph.NodeArray;
        for (var i = found ? end : best; i >= 0; i = state[i].Parent) result.Add(nodes[i]);
        result.Reverse();
        return found;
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

    private int PopMin()
    {
        var heap = _heap;
        var top = heap[0].Node;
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
