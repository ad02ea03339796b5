using System.Text.Json.Nodes;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>A map's logic grid: one mask per cell (only cells with a mask have an entry) and its JSON map form.</summary>
/// <remarks>Reads two forms: version 1000 (an object of cell key → mask, every value stored) and any other version (rows
/// of columns, values above 0 stored); always writes the rows form with the object's <see cref="version"/>.
/// <see cref="Deserialize(JsonObject)"/> changes the object only when the whole document reads. Main thread.</remarks>
[LuaNoBinding]
public class MapLogicData
{
    public int version = 1001;
    public int col;
    public int row;
    public OrderedDictionary<string, MapLogicMask> maskes = new(StringComparer.Ordinal);
    public OrderedDictionary<string, MapLogicGroup> groups = new(StringComparer.Ordinal);

    /// <summary>The cell key "row_col".</summary>
    public static string GetLogicKey(int row, int col) => LogicGridJson.Key(row, col);

    /// <summary>(row, column, 0) of a cell key; pieces after the second are ignored.</summary>
    /// <exception cref="FormatException">The key has no "_" or a piece that is not a decimal integer.</exception>
    public static (int x, int y, int z) ParseLogicKey(string key) => LogicGridJson.ParseKey(key);

    /// <summary>{"version", "col", "row", "maskes": row × col masks, 0 where a cell has no entry}.</summary>
    public JsonObject Serialize() => new()
    {
        ["version"] = version,
        ["col"] = col,
        ["row"] = row,
        ["maskes"] = LogicGridJson.Rows(row, col, 0, maskes.Select(e => KeyValuePair.Create(e.Key, (int)e.Value))),
    };

    /// <summary>Adds the document's cells to <see cref="maskes"/> and takes its "col" and "row".</summary>
    /// <exception cref="MapDataException">A member is missing, null or does not parse; a side is outside 0 to 4096;
    /// "maskes" is of the wrong kind or too short; a key is malformed (version 1000) or already present; a node holds a
    /// repeated member or a lone surrogate. The message gives the JSON path.</exception>
    public void Deserialize(JsonObject jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        MapJson.Check(jsonData, MapPlace.Root("logic grid"));
        Deserialize(jsonData, "logic grid");
    }

    /// <summary>As <see cref="Deserialize(JsonObject)"/> for a document <see cref="MapJson.ParseObject"/> already
    /// checked, with errors naming <paramref name="source"/> (the file).</summary>
    internal void Deserialize(JsonObject jsonData, string source)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        var at = MapPlace.Root(source);
        var form = MapJson.IntOf(jsonData, "version", at, true)!.Value;
        var newCol = LogicGridJson.Side(jsonData, "col", at);
        var newRow = LogicGridJson.Side(jsonData, "row", at);
        IEnumerable<(string, MapLogicMask)> cells;
        if (form == 1000)
        {
            var maskesAt = at.Member("maskes");
            var obj = MapJson.KindOf<JsonObject>(MapJson.Member(jsonData, "maskes", at, true), maskesAt);
            var list = new List<(string, MapLogicMask)>();
            foreach (var (key, node) in obj)
            {
                // Checked now: a key that does not parse would make every later save fail.
                try { LogicGridJson.ParseKey(key); }
                catch (FormatException ex) { throw maskesAt.Member(key).Fail(ex.Message); }
                // The cell's path and name are written only for its error.
                var text = MapJson.Text(node ?? throw maskesAt.Member(key).Fail($"\"maskes\".{key} is null."));
                var value = MapJson.TryParseInt(text, out var parsed) ? parsed : MapJson.ParseInt(text, maskesAt.Member(key), $"\"maskes\".{key}");
                list.Add((key, (MapLogicMask)value));
            }
            cells = list;
        }
        else
        {
            cells = LogicGridJson.Cells(jsonData, newRow, newCol, at).Where(c => c.Value > 0)
                .Select(c => (GetLogicKey(c.Row, c.Col), (MapLogicMask)c.Value)).ToList();
        }
        maskes = LogicGridJson.With(maskes, cells, at);
        col = newCol;
        row = newRow;
    }
}
