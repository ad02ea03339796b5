using EngineCore;

namespace PathKit.Tests;

/// <summary>Grid graphs built from walkability maps, with their connections recomputed as a work item would.</summary>
internal static class GridFixtures
{
    public static GridGraph Build(bool[,] open, NeighbourRule rule = NeighbourRule.Eight, float nodeSize = 1f)
    {
        var graph = new GridGraph { Neighbours = rule };
        graph.SetDimensions(open.GetLength(0), open.GetLength(1), nodeSize);
        graph.Scan();
        graph.GetNodes(n => n.Walkable = open[n.XCoordinateInGrid, n.ZCoordinateInGrid]);
        graph.GetNodes(graph.CalculateConnections);
        return graph;
    }

    /// <summary>A map from rows of text: '.' open, '#' blocked; the first text row is z = 0.</summary>
    public static bool[,] Parse(params string[] rows)
    {
        var open = new bool[rows[0].Length, rows.Length];
        for (var z = 0; z < rows.Length; z++)
        {
            for (var x = 0; x < rows[z].Length; x++) open[x, z] = rows[z][x] != '#';
        }
        return open;
    }

    public static Vector3 Centre(GridGraph graph, int x, int z) => graph.GetNode(x, z)!.Position;
}
