/*
 * Exercises PathFinderService, which turns columns of cell masks into a walkable grid graph and
 * finds paths over it. A cell's mask is tested against registered wall masks, and cell (x, y) is
 * stored at the mirrored node (width - 1 - x, depth - 1 - y). Grid and cell changes are queued as
 * work items and paths are started on the active PathFinder, so tests run a frame before reading
 * results. The wall masks are static and outlive an engine, which is why they are cleared around
 * each test.
 */
using EngineCore;
using Orvex.Framework;
using Orvex.Framework.Services;
using Orvex.Tests.Support;
using PathKit;

namespace Orvex.Tests.Map;

public sealed class PathFinderServiceTests : IDisposable
{
    private readonly TestEngine _t = new(0.02);

    /// <summary>
    /// Starts from an empty wall list, as masks registered by other tests would change which cells
    /// are blocked. ToList copies the masks first, because removing while enumerating the live list
    /// would throw.
    /// </summary>
    public PathFinderServiceTests()
    {
        foreach (var bit in PathFinderService.wallBits.ToList()) PathFinderService.RemoveWallBit(bit);
    }

    /// <summary>
    /// Clears the static wall masks again so that they do not reach tests in other classes.
    /// </summary>
    public void Dispose()
    {
        foreach (var bit in PathFinderService.wallBits.ToList()) PathFinderService.RemoveWallBit(bit);
        _t.Dispose();
    }

    private static PathFinder AddFinder() => new GameObject("Pathfinding").AddComponent<PathFinder>();

    /// <summary>
    /// Columns come first: the outer index is x and the inner one y. Each column is a separate
    /// array, so a test can change cells[2][0] without touching its neighbours.
    /// </summary>
    private static int[][] Cells(int width, int height, int value = 0) =>
        Enumerable.Range(0, width).Select(_ => Enumerable.Repeat(value, height).ToArray()).ToArray();

    private void Frame() => _t.Engine.RunFrames(1);

    /// <summary>
    /// Finds and computes a path in one go. It needs an active finder and both cells inside the
    /// grid, since FindPath returns null otherwise; StartPath only queues the path, and the frame
    /// computes it.
    /// </summary>
    private PathKit.Path Compute(int sx, int sy, int ex, int ey)
    {
        var path = PathFinderService.FindPath(sx, sy, ex, ey)!;
        PathFinder.Active!.StartPath(path);
        Frame();
        return path;
    }

    [Theory]
    [InlineData(new int[0], new[] { 0, 1, 2, 3, 6, 7 }, new int[0])]
    [InlineData(new[] { 2 }, new[] { 0, 1, 4 }, new[] { 2, 3, 6 })]
    [InlineData(new[] { 3 }, new[] { 0, 1, 2, 4 }, new[] { 3, 7 })]
    [InlineData(new[] { 0 }, new int[0], new[] { 0, 1, 5 })]
    public void A_cell_is_blocked_when_it_holds_every_bit_of_a_wall_mask(int[] walls, int[] walkable, int[] blocked)
    {
        // A mask m is blocked by wall w when (m & w) == w. With wall 3, mask 2 stays walkable
        // because bit 1 is missing, while 7 is blocked. Wall 0 asks for no bits, so it blocks mask
        // 0 and the others too; with no walls registered nothing is blocked.
        foreach (var w in walls) PathFinderService.AddWallBit(w);
        Assert.All(walkable, m => Assert.True(PathFinderService.IsWalkable(m), $"mask {m}"));
        Assert.All(blocked, m => Assert.False(PathFinderService.IsWalkable(m), $"mask {m}"));
    }

    [Fact]
    public void Wall_masks_are_kept_once_in_order_and_removing_an_unknown_one_changes_nothing()
    {
        PathFinderService.AddWallBit(2);
        PathFinderService.AddWallBit(8);
        PathFinderService.AddWallBit(2);
        // 5 was never added, so the list must stay as it is; the second 2 above is dropped as a
        // duplicate.
        PathFinderService.RemoveWallBit(5);
        Assert.Equal([2, 8], PathFinderService.wallBits);
    }

    [Fact]
    public void Without_a_finder_nothing_happens()
    {
        // Without a PathFinder the calls must not throw: changes are ignored, and queries answer
        // null or false.
        PathFinderService.InitNodes(Cells(3, 3));
        PathFinderService.SetNodeWalkable(0, 0, 1);
        Assert.Null(PathFinderService.FindPath(0, 0, 1, 1));
        Assert.False(PathFinderService.IsReached(PathKit.Path.Construct(Vector3.Zero, Vector3.One)));
        Assert.Null(PathFinderService.GetPath(PathKit.Path.Construct(Vector3.Zero, Vector3.One)));
    }

    [Fact]
    public void Cells_are_mirrored_nodes_and_the_far_corner_lies_on_the_origin()
    {
        var finder = AddFinder();
        PathFinderService.InitNodes(Cells(10, 8));
        var graph = finder.GridGraph!;
        // The size is set by InitNodes at once; only the walkability of the nodes waits for the
        // frame.
        Assert.Equal((10, 8), (graph.Width, graph.Depth));
        Frame();

        var path = Compute(0, 0, 9, 7);
        // Cell (0, 0) of the 10 x 8 grid is node (9, 7), and cell (9, 7) is node (0, 0).
        Assert.Equal((9, 7), (path.Nodes[0].XCoordinateInGrid, path.Nodes[0].ZCoordinateInGrid));
        Assert.Equal((0, 0), (path.Nodes[^1].XCoordinateInGrid, path.Nodes[^1].ZCoordinateInGrid));
        // Cell centres lie at minus (x + 0.5) and minus (y + 0.5) for node size 1, so cell (0, 0)
        // touches the origin with its corner and the grid extends into negative x and z.
        Assert.True((path.Nodes[0].Position - new Vector3(-0.5f, 0, -0.5f)).Magnitude < 1e-4f, path.Nodes[0].Position.ToString());
        Assert.True((path.Nodes[^1].Position - new Vector3(-9.5f, 0, -7.5f)).Magnitude < 1e-4f);

        var straight = Compute(0, 0, 2, 0);
        Assert.True(PathFinderService.IsReached(straight));
        // The result is a flat list of x, y pairs in cell coordinates, already mirrored back from
        // the nodes.
        Assert.Equal([0, 0, 1, 0, 2, 0], PathFinderService.GetPath(straight));
    }

    [Fact]
    public void A_rotated_graph_keeps_the_corner_on_the_origin_in_the_xy_plane()
    {
        var finder = AddFinder();
        finder.GridGraph!.Rotation = new Vector3(90, 0, 0);
        // Only the node size of 2 is meant to last: InitNodes replaces the 1 x 1 size with 4 x 3
        // but has to keep the size and rotation when it places the corner.
        finder.GridGraph.SetDimensions(1, 1, 2f);
        PathFinderService.InitNodes(Cells(4, 3));
        Frame();
        var centre = PathFinderService.FindPath(1, 2, 1, 2)!.StartPoint;
        // Cell (1, 2) at node size 2: (−3, 0, −5) before the rotation, which turns z into −y.
        Assert.True((centre - new Vector3(-3, 5, 0)).Magnitude < 1e-4f, centre.ToString());
    }

    [Fact]
    public void Walkability_comes_from_the_wall_masks_when_the_work_item_runs()
    {
        AddFinder();
        var cells = Cells(5, 1);
        // The grid is one cell deep, so blocking the middle cell cuts it in two and leaves no way
        // round.
        cells[2][0] = 2;
        PathFinderService.InitNodes(cells);
        // Registered after InitNodes but before its work item runs: it counts.
        PathFinderService.AddWallBit(2);
        Frame();
        var blocked = Compute(0, 0, 4, 0);
        Assert.Equal(PathCompleteState.Error, blocked.CompleteState);
        Assert.False(PathFinderService.IsReached(blocked));
        Assert.Null(PathFinderService.GetPath(blocked));

        // A wall mask registered after the work item changes no node until a cell update runs.
        PathFinderService.RemoveWallBit(2);
        PathFinderService.AddWallBit(4);
        // Mask 0 does not contain wall bit 4, so this update opens the cell. It is needed because
        // node (2, 0) was marked blocked when the grid was loaded.
        PathFinderService.SetNodeWalkable(2, 0, 0);
        Frame();
        Assert.True(PathFinderService.IsReached(Compute(0, 0, 4, 0)));
    }

    [Fact]
    public void SetNodesWalkable_takes_exclusive_end_bounds()
    {
        var finder = AddFinder();
        PathFinderService.InitNodes(Cells(8, 8));
        PathFinderService.AddWallBit(1);
        PathFinderService.SetNodesWalkable(2, 3, 5, 6, 1);
        // Start and end x are equal, so this range is empty and must block nothing. The call above
        // covers x 2 to 4 and y 3 to 5, which is nine cells.
        PathFinderService.SetNodesWalkable(2, 3, 2, 6, 1);
        Frame();
        var graph = finder.GridGraph!;
        var blocked = new List<(int, int)>();
        for (var x = 0; x < 8; x++)
        {
            for (var y = 0; y < 8; y++)
            {
                // Undoes the mirroring, so that the list is in cell coordinates and in the order
                // x, then y.
                if (!graph.GetNode(7 - x, 7 - y)!.Walkable) blocked.Add((x, y));
            }
        }
        Assert.Equal([(2, 3), (2, 4), (2, 5), (3, 3), (3, 4), (3, 5), (4, 3), (4, 4), (4, 5)], blocked);
        // The connections of the cells round the rectangle were recomputed too.
        Assert.False(graph.GetNode(7 - 1, 7 - 4)!.HasConnectionInDirection(3));
    }

    [Fact]
    public void A_blocked_end_gives_a_complete_path_that_has_not_reached_its_end()
    {
        AddFinder();
        var cells = Cells(6, 3);
        cells[5][1] = 2;
        PathFinderService.AddWallBit(2);
        PathFinderService.InitNodes(cells);
        Frame();
        // Only the end cell is a wall here. The search then completes without arriving, unlike a
        // walkable end that is cut off, which gives Error; callers must therefore ask IsReached
        // and not look at the state alone.
        var path = Compute(0, 1, 5, 1);
        Assert.Equal(PathCompleteState.Complete, path.CompleteState);
        Assert.False(PathFinderService.IsReached(path));
        Assert.Null(PathFinderService.GetPath(path));
    }

    [Fact]
    public void Outside_cells_unstarted_and_missing_paths()
    {
        AddFinder();
        PathFinderService.InitNodes(Cells(4, 4));
        Frame();
        // Valid indices are 0 to 3, so 4 is the first one outside.
        Assert.Null(PathFinderService.FindPath(0, 0, 4, 0));
        Assert.Null(PathFinderService.FindPath(-1, 0, 1, 1));
        var unstarted = PathFinderService.FindPath(0, 0, 3, 3)!;
        Assert.False(PathFinderService.IsReached(unstarted));
        Assert.Null(PathFinderService.GetPath(unstarted));
        // A missing path is a caller error and throws, whereas a path that is not computed yet
        // just counts as not reached.
        Assert.Throws<ArgumentNullException>(() => PathFinderService.IsReached(null!));
        Assert.Throws<ArgumentNullException>(() => PathFinderService.GetPath(null!));
    }

    [Fact]
    public void Work_items_run_before_later_paths()
    {
        AddFinder();
        PathFinderService.InitNodes(Cells(5, 1));
        Frame();
        var path = PathFinderService.FindPath(0, 0, 4, 0)!;
        PathFinderService.AddWallBit(2);
        PathFinder.Active!.StartPath(path);
        // The path was started before this change, yet it must see the blocked cell: within a
        // frame the work items are handled first.
        PathFinderService.SetNodeWalkable(2, 0, 2);
        Frame();
        Assert.Equal(PathCompleteState.Error, path.CompleteState);
    }

    /// <summary>
    /// Column 0 sets the expected height, hence the 3 in the ragged case. The empty outer array and
    /// the single column without cells are separate cases with their own messages.
    /// </summary>
    public static TheoryData<int[]?[]?, string> RefusedGrids() => new()
    {
        { null, "No cell grid" },
        { [], "empty" },
        { [[0, 0, 0], [0, 0], [0, 0, 0]], "Column 1 of the cell grid holds 2 cells, fewer than the 3" },
        { [[0, 0], null], "Column 1 of the cell grid is missing" },
        { [[]], "columns are empty" },
    };

    [Theory]
    [MemberData(nameof(RefusedGrids))]
    public void Empty_ragged_or_missing_grids_change_nothing_and_are_logged(int[]?[]? grid, string message)
    {
        var finder = AddFinder();
        // Loads a valid grid first, so that there is a size which the refused grid could have
        // overwritten.
        PathFinderService.InitNodes(Cells(3, 2));
        Frame();
        PathFinderService.InitNodes(grid!);
        Frame();
        Assert.Equal((3, 2), (finder.GridGraph!.Width, finder.GridGraph.Depth));
        Assert.Equal(0, finder.PendingWorkItems);
        Assert.Contains(_t.LogLines(), l => l.Contains("[WARNING] PathFinderService: InitNodes") && l.Contains(message));
    }

    [Fact]
    public void A_grid_over_the_cap_is_refused()
    {
        var finder = AddFinder();
        FrameworkEnvironment.Config.SetProperty(PathFinderService.MaxCellsSetting, "100");
        PathFinderService.InitNodes(Cells(11, 10));
        // 11 x 10 is 110 cells, over the cap of 100, so the graph keeps its initial width of 0.
        // The 10 x 10 grid below equals the cap and is accepted.
        Assert.Equal(0, finder.GridGraph!.Width);
        Assert.Contains(_t.LogLines(), l => l.Contains("exceeds the 100 cells"));
        PathFinderService.InitNodes(Cells(10, 10));
        Assert.Equal(10, finder.GridGraph.Width);
    }

    [Fact]
    public void Items_queued_for_an_earlier_grid_run_in_order_and_the_later_grid_cells_win()
    {
        var finder = AddFinder();
        PathFinderService.AddWallBit(1);
        // A 3 x 3 grid of walls whose work item is still waiting when the 6 x 2 grid replaces it.
        // Both run in the same frame on the larger graph, and no wall of the old grid may remain.
        PathFinderService.InitNodes(Cells(3, 3, 1));
        PathFinderService.SetNodeWalkable(0, 0, 1);
        PathFinderService.InitNodes(Cells(6, 2));
        Frame();
        var graph = finder.GridGraph!;
        Assert.Equal((6, 2), (graph.Width, graph.Depth));
        var blocked = 0;
        graph.GetNodes(n => blocked += n.Walkable ? 0 : 1);
        Assert.Equal(0, blocked);
    }

    // Cell (1, 0) of a 3 x 2 grid, with wall mask 2 registered; "wall" is a grid whose cell (1, 0) holds it.
    [Theory]
    [InlineData("S.InitNodes(wall) P:Scan()", false)]
    [InlineData("S.InitNodes(open) P:Scan() S.SetNodeWalkable(1, 0, 2)", false)]
    [InlineData("S.InitNodes(open) S.SetNodeWalkable(1, 0, 2) P:Scan()", false)]
    [InlineData("S.InitNodes(open) S.SetNodesWalkable(0, 0, 2, 1, 2) P:Scan()", false)]
    [InlineData("S.InitNodes(open) S.SetNodeWalkable(1, 0, 2) S.SetNodeWalkable(1, 0, 0)", true)]
    [InlineData("S.InitNodes(open) S.SetNodeWalkable(1, 0, 0) S.SetNodeWalkable(1, 0, 2)", false)]
    [InlineData("S.InitNodes(wall) P:Scan() S.SetNodeWalkable(1, 0, 0)", true)]
    public void Queued_changes_from_lua_take_effect_in_order_and_after_a_scan(string calls, bool walkable)
    {
        var finder = AddFinder();
        using var lua = new LuaKit.LuaEnv();
        // The setup is put before the calls of each case. Lua tables count from 1 and arrive as
        // arrays counting from 0, so the second inner table is column 1 and its first entry is
        // cell (1, 0).
        lua.DoString("""
            local S = CS.Orvex.Framework.Services.PathFinderService
            local P = CS.PathKit.PathFinder.Active
            local open, wall = { { 0, 0 }, { 0, 0 }, { 0, 0 } }, { { 0, 0 }, { 2, 0 }, { 0, 0 } }
            S.AddWallBit(2)
            """ + "\n" + calls, "changes");
        Frame();
        var graph = finder.GridGraph!;
        // On the 3 x 2 grid cell (1, 0) is node (1, 1). Cell (2, 1), checked next as node (0, 0),
        // is touched by none of the cases and has to stay open.
        Assert.Equal(walkable, graph.GetNode(graph.Width - 1 - 1, graph.Depth - 1 - 0)!.Walkable);
        Assert.True(graph.GetNode(graph.Width - 1 - 2, graph.Depth - 1 - 1)!.Walkable);
    }

    [Fact]
    public void Lua_loads_cells_starts_a_path_and_reads_it_back()
    {
        AddFinder();
        using var lua = new LuaKit.LuaEnv();
        // The path is a Lua global on purpose: the second chunk reads it after the frame that
        // computes it.
        lua.DoString("""
            local S = CS.Orvex.Framework.Services.PathFinderService
            S.AddWallBit(2)
            S.InitNodes({ { 0, 0 }, { 2, 0 }, { 0, 0 } })
            path = S.FindPath(0, 0, 2, 0)
            CS.PathKit.PathFinder.Active:StartPath(path)
            """);
        Frame();
        var cells = lua.DoString("""
            local S = CS.Orvex.Framework.Services.PathFinderService
            assert(path.IsDone and S.IsReached(path))
            local list, out = S.GetPath(path), {}
            for i = 0, list.Count - 1 do out[#out + 1] = tostring(list[i]) end
            return table.concat(out, ",")
            """);
        // With cell (1, 0) blocked the way goes round through row 1. It takes the corner cells (0,
        // 1) and (2, 1) as well, because a diagonal step would cut past the wall.
        Assert.Equal("0,0,0,1,1,1,2,1,2,0", cells[0]);
    }
}
