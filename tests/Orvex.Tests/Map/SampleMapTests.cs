/*
 * Reads the sample town's item and logic files and checks that they load as expected. The item
 * test compares selected fields, the logic test writes the grid back and reads it again, and the
 * last test feeds the same mask table to PathFinderService and follows a path across it.
 */
using System.Text.Json.Nodes;
using Orvex.Framework.Services;
using Orvex.GameEditor;
using Orvex.Tests.Support;
using PathKit;

namespace Orvex.Tests.Map;

/// <summary>The desktop sample's town map: its items read, its logic grid round-trips, and a path crosses it.</summary>
public sealed class SampleMapTests
{
    private static string Sample(string file) => File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "Map", "SampleMap", file));

    [Fact]
    public void The_items_read_in_document_order()
    {
        var items = MapItemJsonLoader.Deserialization(Sample("town.items.json"));
        Assert.Equal(["1001", "2001", "2002", "2003", "3001"], items.Select(i => i.uid));
        var hero = items[0];
        Assert.Equal((MapItemType.CHARACTER, MapItemLogicMask.DEFAULT, 0.25f), (hero.type, hero.logicMask, hero.offsetY));
        Assert.Equal(1, hero.GetStateIndex("walk"));
        var house = items[1];
        Assert.Equal((3, 2, MapItemLogicMask.UNBUILDABLE_AND_UNMOVABLE, false), (house.gridWidth, house.gridHeight, house.logicMask, house.collectable));
        Assert.False(house.GetDefaultState()!.movable);
        Assert.Equal([("col", "2"), ("row", "1")], house.userdata.Select(u => (u.key!, u.value!)));
        Assert.True(items[4].operationable && items[4].consumable);
    }

    [Fact]
    public void The_logic_grid_round_trips()
    {
        var text = Sample("town.logic.json");
        var grid = new MapLogicData();
        grid.Deserialize(JsonNode.Parse(text)!.AsObject());
        Assert.Equal((12, 8), (grid.col, grid.row));
        Assert.Equal(MapLogicMask.UNBUILDABLE_AND_UNMOVABLE, grid.maskes[MapLogicData.GetLogicKey(1, 2)]);
        // Compared as JSON trees, so whitespace in the file does not matter.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(text), grid.Serialize()));

        var again = new MapLogicData();
        again.Deserialize(grid.Serialize());
        Assert.Equal(grid.maskes, again.maskes);
    }

    [Fact]
    public void A_path_crosses_the_fence_at_its_gap()
    {
        using var t = new TestEngine(0.02);
        var grid = JsonNode.Parse(Sample("town.logic.json"))!["maskes"]!.AsArray();
        // The file stores rows first, grid[y][x], while InitNodes wants columns first, so the 12 x
        // 8 table is transposed here.
        var cells = Enumerable.Range(0, 12).Select(x => Enumerable.Range(0, 8).Select(y => grid[y]![x]!.GetValue<int>()).ToArray()).ToArray();
        new EngineCore.GameObject("Pathfinding").AddComponent<PathFinder>();
        PathFinderService.AddWallBit((int)MapLogicMask.UNMOVABLE);
        try
        {
            PathFinderService.InitNodes(cells);
            var path = PathFinderService.FindPath(0, 7, 11, 0)!;
            PathFinder.Active!.StartPath(path);
            t.Engine.RunFrames(1);
            var steps = PathFinderService.GetPath(path)!;
            // The steps are flat x, y pairs. Single also demands that the path enters column 5
            // exactly once, so walking along the fence inside that column would fail; the next
            // line checks that the crossing is in row 3.
            var crossing = Enumerable.Range(0, steps.Count / 2).Single(i => steps[2 * i] == 5);
            Assert.Equal(3, steps[2 * crossing + 1]);
        }
        finally
        {
            // Wall masks are static, so this one is removed even when an assertion fails, or later
            // tests would inherit it.
            PathFinderService.RemoveWallBit((int)MapLogicMask.UNMOVABLE);
        }
    }
}
