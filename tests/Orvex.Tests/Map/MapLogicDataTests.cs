/*
 * Checks two sparse map grids, MapLogicData for cell masks and MapRandomLogicData for plain
 * numbers, and their JSON forms. In memory a cell is an entry under the key "row_column"; in the
 * written form the maskes member is an array of rows. The tests read JSON text through Json and
 * Read, write it back with Serialize and compare the exact text. A version 1000 document with
 * keyed cells is also read, but writing produces the rows form.
 */
using System.Text.Json.Nodes;
using Orvex.GameEditor;

namespace Orvex.Tests.Map;

public sealed class MapLogicDataTests
{
    private static JsonObject Json(string text) => JsonNode.Parse(text)!.AsObject();

    private static MapLogicData Read(string text)
    {
        var grid = new MapLogicData();
        grid.Deserialize(Json(text));
        return grid;
    }

    /// <summary>
    /// The key "0_1" is row 0, column 1, so its 1 lands second in the first row, and "1_0" opens
    /// the second row with 2. Cells without an entry are written as 0, and "5_5" lies outside 2 × 3
    /// and is left out.
    /// </summary>
    [Fact]
    public void Serialize_writes_rows_of_columns_with_zeros_and_drops_entries_outside_the_grid()
    {
        var grid = new MapLogicData { row = 2, col = 3 };
        grid.maskes.Add("0_1", MapLogicMask.UNBUILDABLE);
        grid.maskes.Add("1_0", MapLogicMask.UNMOVABLE);
        grid.maskes.Add("5_5", MapLogicMask.UNCLICKABLE);
        Assert.Equal("""{"version":1001,"col":3,"row":2,"maskes":[[0,1,0],[2,0,0]]}""", grid.Serialize().ToJsonString());
    }

    /// <summary>
    /// In the rows form, cells of zero or less are skipped and surplus cells and rows are ignored:
    /// with 2 × 2, the 9 and the row [7] disappear. In the keyed form entries are kept as they
    /// come, even 9_9=0 outside the grid. Version 1000, as number or text, selects the keyed form,
    /// and the grid reports 1001 after either.
    /// </summary>
    [Theory]
    [InlineData("""{"version": 1001, "col": 2, "row": 1, "maskes": [[0, 3]]}""", "0_1=3")]
    [InlineData("""{"version": 1001, "col": 2, "row": 2, "maskes": [[-4, "5"], [0, 1, 9], [7]]}""", "0_1=5 1_1=1")]
    [InlineData("""{"version": 7, "col": 1, "row": 1, "maskes": [[2.0]]}""", "0_0=2")]
    [InlineData("""{"version": 1000, "col": 2, "row": 1, "maskes": {"0_1": 3, "9_9": 0, "2_2_x": -1}}""", "0_1=3 9_9=0 2_2_x=-1")]
    [InlineData("""{"version": "1000", "col": "2", "row": 1, "maskes": {}}""", "")]
    public void Both_forms_are_read(string json, string expected)
    {
        var grid = Read(json);
        Assert.Equal(expected, string.Join(" ", grid.maskes.Select(e => $"{e.Key}={(int)e.Value}")));
        Assert.Equal(1001, grid.version);
    }

    /// <summary>
    /// The entry "9_9" survives the read but not the write, because it lies outside the single row
    /// of two columns.
    /// </summary>
    [Fact]
    public void A_version_1000_grid_is_written_back_in_the_rows_form()
    {
        var grid = Read("""{"version": 1000, "col": 2, "row": 1, "maskes": {"0_1": 3, "9_9": 0}}""");
        Assert.Equal((2, 1), (grid.col, grid.row));
        Assert.Equal("""{"version":1001,"col":2,"row":1,"maskes":[[0,3]]}""", grid.Serialize().ToJsonString());
    }

    /// <summary>
    /// Each side must be from 0 to 4096, which is checked on the row count of 2000000000 too.
    /// Missing rows or cells are errors, unlike surplus ones, and the version decides whether
    /// maskes must be an array or an object.
    /// </summary>
    [Theory]
    [InlineData("""{"col": 1, "row": 1, "maskes": [[0]]}""", "\"version\" is missing")]
    [InlineData("""{"version": 1001, "col": null, "row": 1, "maskes": [[0]]}""", "\"col\" is null")]
    [InlineData("""{"version": 1001, "col": 1.5, "row": 1, "maskes": [[0]]}""", "\"col\"")]
    [InlineData("""{"version": 1001, "col": 1, "row": 2000000000, "maskes": []}""", "outside 0 to 4096")]
    [InlineData("""{"version": 1001, "col": -1, "row": 1, "maskes": [[]]}""", "outside 0 to 4096")]
    [InlineData("""{"version": 1001, "col": 1, "row": 1, "maskes": {}}""", "not an array")]
    [InlineData("""{"version": 1000, "col": 1, "row": 1, "maskes": []}""", "not an object")]
    [InlineData("""{"version": 1001, "col": 2, "row": 2, "maskes": [[0, 0]]}""", "fewer than \"row\"")]
    [InlineData("""{"version": 1001, "col": 2, "row": 1, "maskes": [[0]]}""", "fewer than \"col\"")]
    [InlineData("""{"version": 1001, "col": 1, "row": 1, "maskes": [["x"]]}""", "\"maskes\"[0][0]")]
    [InlineData("""{"version": 1001, "col": 1, "row": 1, "maskes": [[null]]}""", "is null")]
    [InlineData("""{"version": 1000, "col": 1, "row": 1, "maskes": {"a_b": 1}}""", "\"a_b\"")]
    [InlineData("""{"version": 1000, "col": 1, "row": 1, "maskes": {"3": 1}}""", "no \"_\"")]
    [InlineData("""{"version": 1000, "col": 1, "row": 1, "maskes": {"0_0": 1.5}}""", "0_0")]
    public void Bad_documents_raise_and_leave_the_grid_unchanged(string json, string message)
    {
        // The grid starts with values of its own, so a partly applied document would show in its
        // sides or its entry count.
        var grid = new MapLogicData { row = 9, col = 9 };
        grid.maskes.Add("1_1", MapLogicMask.UNMOVABLE);
        Assert.Contains(message, Assert.Throws<MapDataException>(() => grid.Deserialize(Json(json))).Message);
        Assert.Equal((9, 9, 1), (grid.row, grid.col, grid.maskes.Count));
    }

    /// <summary>
    /// A read adds to the entries already present and does not clear them. The second read meets
    /// "0_0" again and fails before it changes anything, so use a new grid for each document.
    /// </summary>
    [Fact]
    public void Reading_the_same_document_twice_fails_at_the_first_cell_and_keeps_the_first_read()
    {
        const string json = """{"version": 1001, "col": 2, "row": 1, "maskes": [[1, 3]]}""";
        var grid = Read(json);
        var error = Assert.Throws<MapDataException>(() => grid.Deserialize(Json(json)));
        Assert.Contains("\"0_0\" is already present", error.Message);
        Assert.Equal(["0_0", "0_1"], grid.maskes.Keys);
    }

    [Fact]
    public void Cell_keys()
    {
        Assert.Equal("3_12", MapLogicData.GetLogicKey(3, 12));
        Assert.Equal((3, 12, 0), MapLogicData.ParseLogicKey(MapLogicData.GetLogicKey(3, 12)));
        // Parts after the second are ignored, even if they are not numbers: the third result is 0
        // here, not 7.
        Assert.Equal((3, 12, 0), MapRandomLogicData.ParseLogicKey("3_12_7_x"));
        Assert.Equal((-1, 2, 0), MapLogicData.ParseLogicKey("-1_2"));
        Assert.Throws<FormatException>(() => MapLogicData.ParseLogicKey("3"));
        Assert.Throws<FormatException>(() => MapLogicData.ParseLogicKey("3_x"));
    }

    [Fact]
    public void Serialize_refuses_a_malformed_key_and_negative_sides()
    {
        var grid = new MapLogicData { row = 1, col = 1 };
        // The key is checked on writing, not on adding, so a malformed one stays unnoticed in the
        // grid until Serialize throws.
        grid.maskes.Add("a_b", MapLogicMask.UNBUILDABLE);
        Assert.Throws<FormatException>(() => grid.Serialize());
        Assert.Throws<InvalidOperationException>(() => new MapLogicData { row = -1 }.Serialize());
        Assert.Throws<InvalidOperationException>(() => new MapLogicData { row = 1, col = -1 }.Serialize());
        // With no rows the column count is not used, so a negative col passes and the result is an
        // empty array.
        Assert.Equal("[]", new MapLogicData { row = 0, col = -1 }.Serialize()["maskes"]!.ToJsonString());
    }

    [Fact]
    public void A_random_grid_keeps_every_value_and_is_written_back_the_same()
    {
        // The value -1 is kept as an entry here, while the mask grid skips values below zero. The
        // version changes from 1 to 1001 on writing; the rest of the document comes back the same.
        var grid = new MapRandomLogicData();
        grid.Deserialize(Json("""{"version": 1, "col": 2, "row": 1, "max_uid": 7, "maskes": [[-1, 4]]}"""));
        Assert.Equal([("0_0", -1), ("0_1", 4)], grid.maskes.Select(e => (e.Key, e.Value)));
        Assert.Equal(7, grid.max_uid);
        Assert.Equal("""{"version":1001,"col":2,"row":1,"max_uid":7,"maskes":[[-1,4]]}""", grid.Serialize().ToJsonString());

        var missing = new MapRandomLogicData();
        Assert.Contains("max_uid", Assert.Throws<MapDataException>(() => missing.Deserialize(Json("""{"version": 1, "col": 1, "row": 1, "maskes": [[0]]}"""))).Message);
        // Empty cells are written as -1 in this grid, not as 0 as in the mask grid.
        Assert.Equal("""{"version":1001,"col":2,"row":2,"max_uid":0,"maskes":[[-1,-1],[-1,-1]]}""", new MapRandomLogicData { row = 2, col = 2 }.Serialize().ToJsonString());
    }
}
