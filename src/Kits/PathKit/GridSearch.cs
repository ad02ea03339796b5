using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PathKit;

/// <summary>A* over one grid graph's connection bits, with an indexed binary heap keyed on f = g + h (ties: larger g
/// first) and decrease-key; with eight neighbours its successors are jump points (jump point search), which finds
/// paths of the same length with far fewer heap operations. Its arrays belong to the graph and are reused, so a
/// search allocates nothing once they have grown to the graph's size.</summary>
/// <remarks>The octile heuristic (eight neighbours) and the Manhattan one (four) never overestimate and are
/// consistent, so a closed node is final and the path found is a shortest one. Main thread only.</remarks>
internal sealed class GridSearch
{
    private const double Sqrt2 = 1.4142135623730951;
    private const int Closed = -1;

    // Twelve bytes a node, kept together so a relaxation reads and writes one place; g lives in the heap entry while the node is open
    // and is not needed once it is closed. Link holds the parent's index and, in its top byte, the direction from it.
    private struct NodeState
    {
        public int Stamp;
        public int HeapIndex;
        public int Link;
    }

    // The coordinates ride along, so no search divides by the width.
    private struct HeapEntry
    {
        public double F;
        public double G;
        public int X;
        public int Z;
    }

    private readonly GridGraph _graph;
    private readonly int[] _offsets = new int[8];
    private NodeState[] _state = [];
    private HeapEntry[] _heap = new HeapEntry[256];
    private int _count;
    private int _stamp;
    private int _width;
    private HeapEntry _popped;
    private int _end;
    private int _endX;
    private int _endZ;

    public GridSearch(GridGraph graph) => _graph = graph;

    /// <summary>Nodes taken from the open list by the last search (for tests and benchmarks).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>The longest straight scan of a jump (unbounded unless set); its last cell counts as a jump point.</summary>
    internal int JumpLimit { get; set; } = int.MaxValue;

    /// <summary>Searches from one node index to another and writes the path's nodes (start first) into the list.
    /// Returns whether the end was reached; otherwise, with <paramref name="partial"/>, the list leads to the
    /// reachable node nearest the end (by the heuristic), and without it the list stays empty.</summary>
    public bool Run(int start, int end, bool partial, List<GridNode> result)
    {
        // Jumps give the same shortest lengths with far fewer heap operations; a partial path needs every node's
        // distance to the end, so it takes the plain search.
        var eight = _graph.Neighbours == NeighbourRule.Eight;
        Begin(start, end, eight, result);
        return !partial && eight ? RunJumps(start, result) : RunPlain(start, partial, eight, result);
    }

    private void Begin(int start, int end, bool eight, List<GridNode> result)
    {
        Prepare();
        result.Clear();
        _end = end;
        _endX = end % _width;
        _endZ = end / _width;
        _count = 0;
        int sx = start % _width, sz = start / _width;
        _state[start].Stamp = _stamp;
        Push(start, sx, sz, Heuristic(sx - _endX, sz - _endZ, eight), 0);
    }

    private bool RunPlain(int start, bool partial, bool eight, List<GridNode> result)
    {
        var connections = _graph.ConnectionArray;
        var offsets = _offsets;
        int end = _end, ex = _endX, ez = _endZ;
        var best = start;
        var bestH = double.MaxValue;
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
            double g = _popped.G;
            int cx = _popped.X, cz = _popped.Z;
            _state[current].HeapIndex = Closed;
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
                Relax(current + offsets[d], cx + GridGraph.DirectionX[d], cz + GridGraph.DirectionZ[d], g + (d < 4 ? 1.0 : Sqrt2), eight, current, d);
            }
        }
        LastExpanded = expanded;
        if (!found && !partial) return false;
        Collect(start, found ? end : best, result);
        return found;
    }

    // Jump point search for eight neighbours without corner cutting: from each expanded point the search scans
    // straight and diagonal lines and queues only the points where a shortest path may turn (the end, or a cell with
    // a neighbour that the line cannot reach as cheaply any other way).
    private bool RunJumps(int start, List<GridNode> result)
    {
        var connections = _graph.ConnectionArray;
        var end = _end;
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
            double g = _popped.G;
            int cx = _popped.X, cz = _popped.Z;
            ref var s = ref _state[current];
            s.HeapIndex = Closed;
            uint bits = connections[current];
            // Beyond the start, only the natural and forced successors of the way the node was reached.
            if (current != start) bits &= JumpStops.Successors[(bits << 3) | ((uint)s.Link >> 24)];
            while (bits != 0)
            {
                var d = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int dx = GridGraph.DirectionX[d], dz = GridGraph.DirectionZ[d];
                var steps = Jump(current + _offsets[d], cx + dx, cz + dz, d, connections);
                if (steps < 0) continue;
                Relax(current + _offsets[d] * steps, cx + dx * steps, cz + dz * steps, g + steps * (d < 4 ? 1.0 : Sqrt2), true, current, d);
            }
        }
        LastExpanded = expanded;
        if (found) Collect(start, end, result);
        return found;
    }

    // Adds or improves a node at (x, z) reached with cost g from its parent in direction d.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(int node, int x, int z, double g, bool eight, int parent, int direction)
    {
        ref var s = ref _state[node];
        if (s.Stamp == _stamp)
        {
            if (s.HeapIndex == Closed) return;
            ref var entry = ref _heap[s.HeapIndex];
            if (g >= entry.G) return;
            entry.F = g + Heuristic(x - _endX, z - _endZ, eight);
            entry.G = g;
            s.Link = parent | direction << 24;
            SiftUp(s.HeapIndex);
            return;
        }
        s.Stamp = _stamp;
        s.Link = parent | direction << 24;
        Push(node, x, z, g + Heuristic(x - _endX, z - _endZ, eight), g);
    }

    // The nodes from the start to the last one, every cell of each straight or diagonal segment between parents.
    private void Collect(int start, int last, List<GridNode> result)
    {
        var nodes = _graph.NodeArray;
        for (var i = last; i != start;)
        {
            var link = _state[i].Link;
            int parent = link & 0xFFFFFF, back = _offsets[link >>> 24];
            for (var c = i; c != parent; c -= back) result.Add(nodes[c]);
            i = parent;
        }
        result.Add(nodes[start]);
        result.Reverse();
    }

    // How many steps from the line's cell before `node` to the first jump point on the line that enters `node` at
    // (x, z) in direction d, or -1 where the line ends first.
    private int Jump(int node, int x, int z, int d, byte[] connections)
    {
        if (d < 4) return JumpStraight(node, x, z, d, connections);
        int a = d - 4, b = (d - 3) & 3;
        int offsetA = _offsets[a], offsetB = _offsets[b], offset = _offsets[d];
        int ax = GridGraph.DirectionX[a], az = GridGraph.DirectionZ[a];
        int bx = GridGraph.DirectionX[b], bz = GridGraph.DirectionZ[b];
        for (var steps = 1; ; steps++)
        {
            if (node == _end) return steps;
            uint bits = connections[node];
            if ((bits >> a & 1) != 0 && JumpStraight(node + offsetA, x + ax, z + az, a, connections) >= 0) return steps;
            if ((bits >> b & 1) != 0 && JumpStraight(node + offsetB, x + bx, z + bz, b, connections) >= 0) return steps;
            if ((bits >> d & 1) == 0) return -1;
            node += offset;
            x += ax + bx;
            z += az + bz;
        }
    }

    // A straight jump reads the stop bits a word at a time, then looks at the one node where the line stops.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        if (toEnd <= stop && toEnd <= limit) return toEnd + 1;
        if (limit < stop) return limit + 1;
        return (JumpStops.Forced[connections[node + _offsets[d] * stop]] >> d & 1) != 0 ? stop + 1 : -1;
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

    private void Push(int node, int x, int z, double f, double g)
    {
        // One spare slot past the last entry holds a sentinel that sorts after everything, so a pop never checks
        // whether a right child exists.
        if (_count + 1 >= _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        _heap[_count] = new HeapEntry { F = f, G = g, X = x, Z = z };
        _heap[_count + 1].F = double.PositiveInfinity;
        _state[node].HeapIndex = _count;
        SiftUp(_count++);
    }

    // Takes the top entry into _popped and returns its node. The hole at the root moves down along the smaller
    // children to a leaf, and the last entry then rises into it from there: one comparison a level on the way down.
    private int PopMin()
    {
        ref var heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        ref var state = ref MemoryMarshal.GetArrayDataReference(_state);
        var width = _width;
        _popped = heap;
        var count = --_count;
        if (count > 0)
        {
            var last = Unsafe.Add(ref heap, count);
            Unsafe.Add(ref heap, count).F = double.PositiveInfinity;
            var i = 0;
            while (true)
            {
                var child = 2 * i + 1;
                if (child >= count) break;
                ref var left = ref Unsafe.Add(ref heap, child);
                child += Less(in Unsafe.Add(ref left, 1), in left) ? 1 : 0;
                ref var moved = ref Unsafe.Add(ref heap, i);
                moved = Unsafe.Add(ref heap, child);
                Unsafe.Add(ref state, moved.Z * width + moved.X).HeapIndex = i;
                i = child;
            }
            i = Rise(ref heap, ref state, width, in last, i);
            Unsafe.Add(ref heap, i) = last;
            Unsafe.Add(ref state, last.Z * width + last.X).HeapIndex = i;
        }
        else
        {
            heap.F = double.PositiveInfinity;
        }
        return _popped.Z * width + _popped.X;
    }

    private void SiftUp(int i)
    {
        ref var heap = ref MemoryMarshal.GetArrayDataReference(_heap);
        ref var state = ref MemoryMarshal.GetArrayDataReference(_state);
        var entry = Unsafe.Add(ref heap, i);
        i = Rise(ref heap, ref state, _width, in entry, i);
        Unsafe.Add(ref heap, i) = entry;
        Unsafe.Add(ref state, entry.Z * _width + entry.X).HeapIndex = i;
    }

    // Moves parents down while the entry sorts before them; returns the slot the entry belongs in.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Rise(ref HeapEntry heap, ref NodeState state, int width, in HeapEntry entry, int i)
    {
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            ref var above = ref Unsafe.Add(ref heap, parent);
            if (!Less(in entry, in above)) break;
            ref var moved = ref Unsafe.Add(ref heap, i);
            moved = above;
            Unsafe.Add(ref state, moved.Z * width + moved.X).HeapIndex = i;
            i = parent;
        }
        return i;
    }

    // Lower f first; on equal f the entry nearer the end (larger g), which keeps the search close to a straight line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Less(in HeapEntry a, in HeapEntry b) => (a.F < b.F) | ((a.F == b.F) & (a.G > b.G));
}
