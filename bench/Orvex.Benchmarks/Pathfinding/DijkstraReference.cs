namespace Orvex.Benchmarks.Pathfinding;

/// <summary>The plain baseline: Dijkstra over .NET's <see cref="PriorityQueue{TElement, TPriority}"/> with lazy
/// deletion, on the same walkability grid and neighbour rules (eight neighbours, no corner cutting).</summary>
public sealed class DijkstraReference
{
    private static readonly (int Dx, int Dz, double Cost)[] Steps =
    [
        (0, -1, 1), (1, 0, 1), (0, 1, 1), (-1, 0, 1),
        (1, -1, Math.Sqrt(2)), (1, 1, Math.Sqrt(2)), (-1, 1, Math.Sqrt(2)), (-1, -1, Math.Sqrt(2)),
    ];

    private readonly bool[] _open;
    private readonly int _width;
    private readonly int _depth;

    public DijkstraReference(bool[] open, int width, int depth)
    {
        _open = open;
        _width = width;
        _depth = depth;
    }

    /// <summary>The length of a shortest path, or +∞.</summary>
    public double Distance(int start, int end)
    {
        var dist = new double[_open.Length];
        Array.Fill(dist, double.PositiveInfinity);
        var queue = new PriorityQueue<int, double>();
        dist[start] = 0;
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var node, out var at))
        {
            if (at > dist[node]) continue;
            if (node == end) return at;
            int x = node % _width, z = node / _width;
            foreach (var (dx, dz, cost) in Steps)
            {
                int nx = x + dx, nz = z + dz;
                if ((uint)nx >= (uint)_width || (uint)nz >= (uint)_depth || !_open[nz * _width + nx]) continue;
                if (dx != 0 && dz != 0 && (!_open[z * _width + nx] || !_open[nz * _width + x])) continue;
                var next = at + cost;
                if (next < dist[nz * _width + nx])
                {
                    dist[nz * _width + nx] = next;
                    queue.Enqueue(nz * _width + nx, next);
                }
            }
        }
        return double.PositiveInfinity;
    }
}
