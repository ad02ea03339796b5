using EngineCore;

namespace PathKit.Tests;

public sealed class GridGraphTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_transform_puts_the_graph_middle_on_the_centre_and_90_degrees_about_x_lays_it_in_the_xy_plane()
    {
        var graph = new GridGraph { Center = new Vector3(5, 0, 5) };
        graph.SetDimensions(10, 8, 2f);
        Near(new Vector3(5, 0, 5), graph.Transform.Transform(new Vector3(5, 0, 4)));
        Near(new Vector3(-5, 0, -3), graph.Transform.Transform(new Vector3(0, 0, 0)));

        graph.Center = Vector3.Zero;
        graph.Rotation = new Vector3(90, 0, 0);
        graph.UpdateTransform();
        // Graph z runs along world −y: every node lies at world z = 0.
        Near(new Vector3(-9, 7, 0), graph.Transform.Transform(new Vector3(0.5f, 0, 0.5f)));
        foreach (var p in new[] { new Vector3(0.5f, 0, 0.5f), new Vector3(9.25f, 0, 3.75f) })
        {
            Near(p, graph.Transform.InverseTransform(graph.Transform.Transform(p)));
        }
    }

    [Fact]
    public void The_centre_and_rotation_take_effect_at_UpdateTransform()
    {
        var graph = new GridGraph();
        graph.SetDimensions(4, 4, 1f);
        var before = graph.Transform.Transform(Vector3.Zero);
        graph.Center = new Vector3(100, 0, 0);
        Near(before, graph.Transform.Transform(Vector3.Zero));
        graph.UpdateTransform();
        Near(before + new Vector3(100, 0, 0), graph.Transform.Transform(Vector3.Zero));
    }

    [Fact]
    public void GetNode_is_null_outside_the_grid_and_before_a_scan_of_new_dimensions()
    {
        var graph = GridFixtures.Build(new bool[3, 2]);
        Assert.NotNull(graph.GetNode(2, 1));
        Assert.Null(graph.GetNode(3, 0));
        Assert.Null(graph.GetNode(0, -1));
        graph.SetDimensions(2, 3, 1f);
        Assert.Null(graph.GetNode(0, 0));
        graph.Scan();
        Assert.Equal((1, 2), (graph.GetNode(1, 2)!.XCoordinateInGrid, graph.GetNode(1, 2)!.ZCoordinateInGrid));
        Assert.True(graph.GetNode(1, 2)!.Walkable);
    }

    [Theory]
    [InlineData(-1, 4, 1f)]
    [InlineData(4097, 4097, 1f)]
    [InlineData(4, 4, 0f)]
    [InlineData(4, 4, float.NaN)]
    public void Dimensions_out_of_bounds_are_refused(int width, int depth, float size)
    {
        var graph = new GridGraph();
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.SetDimensions(width, depth, size));
    }

    [Fact]
    public void Connections_follow_walkability_only_when_recomputed()
    {
        var graph = GridFixtures.Build(new bool[3, 3].Fill(true));
        Assert.Equal(0xFF, graph.GetNode(1, 1)!.Connections);
        graph.GetNode(2, 1)!.Walkable = false;
        Assert.Equal(0xFF, graph.GetNode(1, 1)!.Connections);
        graph.CalculateConnectionsForCellAndNeighbours(2, 1);
        // East and both diagonals beside it go.
        Assert.Equal(0xFF & ~(1 << 1) & ~(1 << 4) & ~(1 << 5), graph.GetNode(1, 1)!.Connections);
        Assert.Equal(0, graph.GetNode(2, 1)!.Connections);
    }

    [Fact]
    public void GetNearest_gives_the_cell_under_the_point_or_the_nearest_walkable_one_and_the_closest_point_on_it()
    {
        var open = GridFixtures.Parse(
            "....",
            ".##.",
            "....");
        var graph = GridFixtures.Build(open);
        var inside = graph.GetNearest(graph.Transform.Transform(new Vector3(1.5f, 0, 1.5f)));
        Assert.Equal((1, 1), (inside.Node!.XCoordinateInGrid, inside.Node.ZCoordinateInGrid));
        Near(graph.Transform.Transform(new Vector3(1.5f, 0, 1.5f)), inside.Position);

        var walkable = graph.GetNearest(graph.Transform.Transform(new Vector3(1.4f, 0, 1.5f)), NNConstraint.WalkableOnly);
        Assert.Equal((0, 1), (walkable.Node!.XCoordinateInGrid, walkable.Node.ZCoordinateInGrid));
        Near(graph.Transform.Transform(new Vector3(1f, 0, 1.5f)), walkable.Position);

        // A point off the grid snaps to the border cell and the nearest point of it.
        var outside = graph.GetNearest(graph.Transform.Transform(new Vector3(-3f, 0, 0.5f)));
        Assert.Equal((0, 0), (outside.Node!.XCoordinateInGrid, outside.Node.ZCoordinateInGrid));
        Near(graph.Transform.Transform(new Vector3(0f, 0, 0.5f)), outside.Position);
    }
}

internal static class ArrayFill
{
    public static bool[,] Fill(this bool[,] a, bool value)
    {
        for (var x = 0; x < a.GetLength(0); x++) for (var z = 0; z < a.GetLength(1); z++) a[x, z] = value;
        return a;
    }
}
