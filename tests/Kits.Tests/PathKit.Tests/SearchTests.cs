namespace PathKit.Tests;

public sealed class SearchTests
{
    private static (Path Path, bool Reached) Search(GridGraph graph, (int X, int Z) from, (int X, int Z) to, bool partial = false)
    {
        var path = Path.Construct(GridFixtures.Centre(graph, from.X, from.Z), GridFixtures.Centre(graph, to.X, to.Z));
        path.CalculatePartial = partial;
        var start = graph.NearestNode(path.StartPoint, true)!;
        var end = graph.NearestNode(path.OriginalEndPoint, true)!;
        var reached = graph.Search.Run(start.NodeIndex, end.NodeIndex, partial, path.Nodes);
        return (path, reached);
    }

    private static double Length(bool[,] open, IReadOnlyList<GridNode> nodes, bool eight)
    {
        var total = 0.0;
        for (var i = 1; i < nodes.Count; i++)
        {
            var cost = ReferenceSearch.StepCost(open, (nodes[i - 1].XCoordinateInGrid, nodes[i - 1].ZCoordinateInGrid),
                (nodes[i].XCoordinateInGrid, nodes[i].ZCoordinateInGrid), eight);
            Assert.False(double.IsNaN(cost), $"step {i - 1} → {i} ({nodes[i - 1]} → {nodes[i]}) is not allowed");
            total += cost;
        }
        return total;
    }

    // Sides past 64 cells make jumps cross the words of the stop bits; jumps are unbounded unless a limit is given.
    [Theory]
    [InlineData(NeighbourRule.Eight, 1, 32, 60)]
    [InlineData(NeighbourRule.Eight, 3, 2, 60)]
    [InlineData(NeighbourRule.Eight, 4, int.MaxValue, 60)]
    [InlineData(NeighbourRule.Eight, 6, int.MaxValue, 200)]
    [InlineData(NeighbourRule.Four, 2, 32, 60)]
    public void Path_lengths_equal_an_independent_dijkstra_on_random_grids(NeighbourRule rule, int seed, int jumpLimit, int maxSide)
    {
        var random = new Random(seed);
        var eight = rule == NeighbourRule.Eight;
        var reachable = 0;
        for (var round = 0; round < 220; round++)
        {
            int w = random.Next(5, maxSide + 1), d = random.Next(5, maxSide + 1);
            var density = random.NextDouble() * 0.4;
            var open = new bool[w, d];
            for (var x = 0; x < w; x++) for (var z = 0; z < d; z++) open[x, z] = random.NextDouble() >= density;
            (int, int) a = (random.Next(w), random.Next(d)), b = (random.Next(w), random.Next(d));
            open[a.Item1, a.Item2] = open[b.Item1, b.Item2] = true;
            var graph = GridFixtures.Build(open, rule);
            graph.Search.JumpLimit = jumpLimit;

            var expected = ReferenceSearch.Distance(open, a, b, eight);
            var (path, reached) = Search(graph, a, b);

            var where = $"round {round}: {w}×{d} at {density:P0}, {a} → {b}";
            Assert.True(expected.HasValue == reached, where);
            if (!reached)
            {
                Assert.Empty(path.Nodes);
                continue;
            }
            reachable++;
            Assert.Equal(a, (path.Nodes[0].XCoordinateInGrid, path.Nodes[0].ZCoordinateInGrid));
            Assert.Equal(b, (path.Nodes[^1].XCoordinateInGrid, path.Nodes[^1].ZCoordinateInGrid));
            Assert.True(Math.Abs(expected!.Value - Length(open, path.Nodes, eight)) < 1e-9, $"{where}: {Length(open, path.Nodes, eight)} vs {expected}");
        }
        Assert.True(reachable > 100, $"only {reachable} reachable grids");
    }

    [Fact]
    public void Partial_searches_and_jumps_agree_with_the_plain_search_on_reachable_ends()
    {
        var random = new Random(5);
        for (var round = 0; round < 50; round++)
        {
            var open = new bool[40, 30];
            for (var x = 0; x < 40; x++) for (var z = 0; z < 30; z++) open[x, z] = random.NextDouble() > 0.25;
            open[0, 0] = open[39, 29] = true;
            var graph = GridFixtures.Build(open);
            var (jumped, reached) = Search(graph, (0, 0), (39, 29));
            var (plain, plainReached) = Search(graph, (0, 0), (39, 29), partial: true);
            Assert.Equal(reached, plainReached);
            if (reached) Assert.Equal(Length(open, plain.Nodes, true), Length(open, jumped.Nodes, true), 9);
        }
    }

    [Fact]
    public void A_diagonal_never_cuts_a_corner_and_four_neighbours_step_orthogonally()
    {
        var open = GridFixtures.Parse(
            "..",
            "#.");
        var eight = GridFixtures.Build(open);
        var (path, reached) = Search(eight, (0, 0), (1, 1));
        Assert.True(reached);
        // (0,0) → (1,1) would pass the blocked corner (0,1): the path goes round through (1,0).
        Assert.Equal([(0, 0), (1, 0), (1, 1)], path.Nodes.Select(n => (n.XCoordinateInGrid, n.ZCoordinateInGrid)));

        var four = GridFixtures.Build(GridFixtures.Parse("...", "...", "..."), NeighbourRule.Four);
        var (straight, _) = Search(four, (0, 0), (2, 2));
        Assert.Equal(5, straight.Nodes.Count);
        Assert.Equal(0b1111, four.GetNode(1, 1)!.Connections);
    }

    [Fact]
    public void A_walled_off_end_fails_unless_a_partial_path_is_asked_for()
    {
        var open = GridFixtures.Parse(
            "..#..",
            "..#..",
            "..#..");
        var graph = GridFixtures.Build(open);

        var (path, reached) = Search(graph, (0, 1), (4, 1));
        Assert.False(reached);
        Assert.Empty(path.Nodes);

        var (partial, reachedPartial) = Search(graph, (0, 1), (4, 1), partial: true);
        Assert.False(reachedPartial);
        Assert.Equal((1, 1), (partial.Nodes[^1].XCoordinateInGrid, partial.Nodes[^1].ZCoordinateInGrid));
    }

    [Fact]
    public void A_recomputed_cell_changes_the_jumps_across_it()
    {
        // Two rows of 150 cells: the straight line along z = 0 is the only shortest path until a cell on it is blocked.
        var open = new bool[150, 2];
        for (var x = 0; x < 150; x++) open[x, 0] = open[x, 1] = true;
        var graph = GridFixtures.Build(open);
        Assert.Equal(150, Search(graph, (0, 0), (149, 0)).Path.Nodes.Count);

        graph.GetNode(100, 0)!.Walkable = false;
        graph.CalculateConnectionsForCellAndNeighbours(100, 0);
        open[100, 0] = false;
        var (path, reached) = Search(graph, (0, 0), (149, 0));
        Assert.True(reached);
        Assert.DoesNotContain(graph.GetNode(100, 0)!, path.Nodes);
        Assert.Equal(ReferenceSearch.Distance(open, (0, 0), (149, 0), true)!.Value, Length(open, path.Nodes, true), 9);
    }

    [Fact]
    public void Searches_reuse_their_arrays_and_give_the_same_answer_again()
    {
        var open = new bool[64, 64];
        var random = new Random(7);
        for (var x = 0; x < 64; x++) for (var z = 0; z < 64; z++) open[x, z] = random.NextDouble() > 0.2;
        open[0, 0] = open[63, 63] = true;
        var graph = GridFixtures.Build(open);
        var first = Search(graph, (0, 0), (63, 63)).Path.Nodes.ToList();
        for (var i = 0; i < 3; i++) Assert.Equal(first, Search(graph, (0, 0), (63, 63)).Path.Nodes);
    }
}
