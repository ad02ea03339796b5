using PathKit;

namespace Orvex.Benchmarks.Pathfinding;

/// <summary>Random obstacle grids with open corners, and loading one into a grid graph as the map's work item does.</summary>
public static class ObstacleGrid
{
    public static bool[] Make(int size, double obstacles, int seed)
    {
        var random = new Random(seed);
        var open = new bool[size * size];
        for (var i = 0; i < open.Length; i++) open[i] = random.NextDouble() >= obstacles;
        open[0] = open[^1] = true;
        return open;
    }

    public static void Load(GridGraph graph, bool[] open, int size)
    {
        graph.SetDimensions(size, size, 1f);
        PathFinder.Active!.Scan();
        graph.GetNodes(n => n.Walkable = open[n.NodeIndex]);
        graph.GetNodes(graph.CalculateConnections);
    }
}
