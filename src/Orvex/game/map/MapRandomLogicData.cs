using System.Text.Json.Nodes;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The cell grid of a randomly generated map: one integer per cell (-1 marks an empty one) and the largest id
/// handed out.</summary>
/// <remarks><see cref="Deserialize(JsonObject)"/> changes the object only when the whole document reads. Main thread.</remarks>
[LuaNoBinding]
public class MapRandomLogicData
{
    public int version = 1001;
    public int col;
    public int row;
    public int max_uid;
    public OrderedDictionary<string, int> maskes = new(StringComparer.Ordinal);

    /// <summary>The cell key "row_col".</summary>
    public static string GetLogicKey(int row, int col) => LogicGridJson.Key(row, col);

    /// <summary>(row, column, 0) of a cell key; pieces after the second are ignored.</summary>
    /// <exception cref="FormatException">The key has no "_" or a piece that is not a decimal integer.</exception>
    public static (int x, int y, int z) ParseLogicKey(string key) => LogicGridJson.ParseKey(key);

    /// <summary>{"version", "col", "row", "max_uid", "maskes": row × col values, -1 where a cell has no entry}.</summary>
    public JsonObject Serialize() => new()
    {
        ["version"] = version,
        ["col"] = col,
        ["row"] = row,
        ["max_uid"] = max_uid,
        ["maskes"] = LogicGridJson.Rows(row, col, -1, maskes),
    };

    /// <summary>Adds every cell of the document (rows of columns) to <see cref="maskes"/> and takes its "col", "row"
    /// and "max_uid".</summary>
    /// <exception cref="MapDataException">A member is missing, null or does not parse; a side is outside 0 to 4096;
    /// "maskes" is of the wrong kind or too short; a cell is already present; a node holds a repeated member or a lone
    /// surrogate. The message gives the JSON path.</exception>
    public void Deserialize(JsonObject jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        MapJson.Check(jsonData, MapPlace.Root("random logic grid"));
        Deserialize(jsonData, "random logic grid");
    }

    /// <summary>As <see cref="Deserialize(JsonObject)"/> for a document <see cref="MapJson.ParseObject"/> already
    /// checked, with errors naming <paramref name="source"/> (the file).</summary>
    internal void Deserialize(JsonObject jsonData, string source)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        var at = MapPlace.Root(source);
        MapJson.IntOf(jsonData, "version", at, true);
        var newCol = LogicGridJson.Side(jsonData, "col", at);
        var newRow = LogicGridJson.Side(jsonData, "row", at);
        var newMaxUid = MapJson.IntOf(jsonData, "max_uid", at, true)!.Value;
        var cells = LogicGridJson.Cells(jsonData, newRow, newCol, at).Select(c => (GetLogicKey(c.Row, c.Col), c.Value)).ToList();
        maskes = LogicGridJson.With(maskes, cells, at);
        col = newCol;
        row = newRow;
        max_uid = newMaxUid;
    }
}
