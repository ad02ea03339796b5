namespace PathKit.Tests;

/// <summary>A plain Dijkstra over a walkability grid, written apart from PathKit: its own neighbour and corner rules
/// (a diagonal needs both orthogonal cells beside it open), its own queue, no heuristic.</summary>
internal static class ReferenceSearch
{
    /// <summary>The length of a shortest path, or null when the end cannot be reached.</summary>
    public static double? Distance(bool[,] open, (int X, int Z) start, (int X, int Z) end, bool eight)
    {
        int w = open.GetLength(0), d = open.GetLength(1);
        var dist = new double[w, d];
        foreach (var i in Enumerable.Range(0, w)) foreach (var j in Enumerable.Range(0, d)) dist[i, j] = double.PositiveInfinity;
        var queue = new PriorityQueue<(int X, int Z), double>();
        dist[start.X, start.Z] = 0;
        queue.Enqueue(start, 0);
        while (queue.TryDequeue(out var cell, out var at))
        {
            if (at > dist[cell.X, cell.Z]) continue;
            if (cell == end) return at;
            foreach (var (nx, nz, cost) in Steps(open, cell.X, cell.Z, eight))
            {
                if (at + cost < dist[nx, nz])
                {
                    dist[nx, nz] = at + cost;
                    queue.Enqueue((nx, nz), at + cost);
                }
            }
        }
        return null;
    }

    /// <summary>Whether one step between two cells is allowed, and its cost (NaN when not allowed).</summary>
    public static double StepCost(bool[,] open, (int X, int Z) a, (int X, int Z) b, bool eight)
    {
        foreach (var (nx, nz, cost) in Steps(open, a.X, a.Z, eight))
        {
            if (nx == b.X && nz == b.Z) return cost;
        }
        return double.NaN;
    }

    private static IEnumerable<(int, int, double)> Steps(bool[,] open, int x, int z, bool eight)
    {
        int w = open.GetLength(0), d = open.GetLength(1);
        bool Open(int i, int j) => i >= 0 && j >= 0 && i < w && j < d && open[i, j];
        if (!Open(x, z)) yield break;
        foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            if (Open(x + dx, z + dz)) yield return (x + dx, z + dz, 1.0);
        }
        if (!eight) yield break;
        foreach (var (dx, dz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            if (Open(x + dx, z + dz) && Open(x + dx, z) && Open(x, z + dz)) yield return (x + dx, z + dz, Math.Sqrt(2));
        }
    }
}
