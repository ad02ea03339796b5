using EngineCore;

namespace PathKit.Tests;

public sealed class PathFinderTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static PathFinder MakeFinder(int width, int depth)
    {
        var finder = new GameObject("Pathfinding").AddComponent<PathFinder>();
        finder.GridGraph!.SetDimensions(width, depth, 1f);
        finder.Scan();
        return finder;
    }

    [Fact]
    public void The_first_finder_is_active_until_it_is_destroyed()
    {
        Assert.Null(PathFinder.Active);
        var finder = MakeFinder(2, 2);
        var second = new GameObject("other").AddComponent<PathFinder>();
        Assert.Same(finder, PathFinder.Active);
        EngineCore.Object.DestroyImmediate(finder.GameObject);
        Assert.Null(PathFinder.Active);
        EngineCore.Object.DestroyImmediate(second.GameObject);
    }

    [Fact]
    public void Work_items_run_before_paths_and_a_path_is_computed_in_a_later_frame()
    {
        var finder = MakeFinder(5, 1);
        var graph = finder.GridGraph!;
        var path = Path.Construct(graph.GetNode(0, 0)!.Position, graph.GetNode(4, 0)!.Position);
        finder.StartPath(path);
        // Queued after the path, yet it runs first: the wall is there when the path is computed.
        finder.AddWorkItem(() =>
        {
            graph.GetNode(2, 0)!.Walkable = false;
            graph.CalculateConnectionsForCellAndNeighbours(2, 0);
        });
        Assert.False(path.IsDone);
        Assert.Equal(PathCompleteState.NotCalculated, path.CompleteState);

        _engine.Engine.RunFrames(1);

        Assert.True(path.IsDone);
        Assert.Equal(PathCompleteState.Error, path.CompleteState);
        Assert.NotNull(path.Error);
        Assert.Empty(path.VectorPath);
    }

    [Fact]
    public void A_blocked_end_snaps_to_the_nearest_walkable_node_and_the_path_is_complete()
    {
        var finder = MakeFinder(5, 3);
        var graph = finder.GridGraph!;
        finder.AddWorkItem(() =>
        {
            for (var z = 0; z < 3; z++)
            {
                graph.GetNode(4, z)!.Walkable = false;
                graph.CalculateConnectionsForCellAndNeighbours(4, z);
            }
        });
        var path = Path.Construct(graph.GetNode(0, 1)!.Position, graph.GetNode(4, 1)!.Position);
        finder.StartPath(path);
        _engine.Engine.RunFrames(1);

        Assert.Equal(PathCompleteState.Complete, path.CompleteState);
        Assert.Equal((3, 1), (path.Nodes[^1].XCoordinateInGrid, path.Nodes[^1].ZCoordinateInGrid));
        Assert.Equal(path.Nodes.Select(n => n.Position), path.VectorPath);
        Assert.Equal(graph.GetNode(4, 1)!.Position, path.OriginalEndPoint);
    }

    [Fact]
    public void With_no_time_budget_one_path_is_computed_a_frame_in_the_order_started()
    {
        var finder = MakeFinder(4, 4);
        finder.MaxFrameMilliseconds = 0;
        var graph = finder.GridGraph!;
        var paths = Enumerable.Range(0, 3).Select(i => Path.Construct(graph.GetNode(0, 0)!.Position, graph.GetNode(3, i)!.Position)).ToList();
        paths.ForEach(finder.StartPath);
        Assert.Throws<InvalidOperationException>(() => finder.StartPath(paths[0]));

        _engine.Engine.RunFrames(1);
        Assert.Equal([true, false, false], paths.Select(p => p.IsDone));
        _engine.Engine.RunFrames(2);
        Assert.All(paths, p => Assert.Equal(PathCompleteState.Complete, p.CompleteState));

        // A done path may be started again.
        finder.StartPath(paths[0]);
        Assert.False(paths[0].IsDone);
    }

    [Fact]
    public void A_failing_work_item_is_logged_and_the_rest_still_run()
    {
        var finder = MakeFinder(2, 2);
        var ran = new List<int>();
        finder.AddWorkItem(() => ran.Add(1));
        finder.AddWorkItem(() => throw new InvalidOperationException("boom"));
        finder.AddWorkItem(() => finder.AddWorkItem(() => ran.Add(3)));
        _engine.Engine.RunFrames(1);
        Assert.Equal([1, 3], ran);
        Assert.Equal(0, finder.PendingWorkItems);
    }

    [Fact]
    public void Destroying_the_finder_fails_its_waiting_paths()
    {
        var finder = MakeFinder(2, 2);
        var path = Path.Construct(Vector3.Zero, Vector3.One);
        finder.StartPath(path);
        EngineCore.Object.DestroyImmediate(finder.GameObject);
        Assert.True(path.IsDone);
        Assert.Equal(PathCompleteState.Error, path.CompleteState);
    }
}
