using System.Globalization;
using System.Text.Json.Nodes;

namespace Orvex.GameEditor;

/// <summary>The parts both logic grids share: cell keys, the bounds of a grid read from outside, and the rows × columns
/// form of "maskes".</summary>
internal static class LogicGridJson
{
    /// <summary>The most rows and the most columns a grid read from JSON may have.</summary>
    public const int MaxSide = 4096;

    public static string Key(int row, int col) =>
        row.ToString(CultureInfo.InvariantCulture) + "_" + col.ToString(CultureInfo.InvariantCulture);

    public static (int x, int y, int z) ParseKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var pieces = key.Split('_');
        if (pieces.Length < 2) throw new FormatException($"The cell key \"{key}\" has no \"_\".");
        if (!int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var row) ||
            !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var col))
            throw new FormatException($"The cell key \"{key}\" is not \"row_column\" in decimal.");
        return (row, col, 0);
    }

    /// <summary>"col" or "row" read and bounded, so a document cannot make a later save allocate without limit.</summary>
    public static int Side(JsonObject json, string name, MapPlace at)
    {
        var value = MapJson.IntOf(json, name, at, true)!.Value;
        if (value < 0 || value > MaxSide) throw at.Member(name).Fail($"\"{name}\" is {value}, outside 0 to {MaxSide}.");
        return value;
    }

    /// <summary>Each cell of the first rows × cols values of the rows-of-columns array, in row order.</summary>
    public static IEnumerable<(int Row, int Col, int Value)> Cells(JsonObject json, int rows, int cols, MapPlace at)
    {
        var maskesAt = at.Member("maskes");
        var array = MapJson.KindOf<JsonArray>(MapJson.Member(json, "maskes", at, true), maskesAt);
        if (array.Count < rows) throw maskesAt.Fail($"\"maskes\" has {array.Count} rows, fewer than \"row\" {rows}.");
        for (var r = 0; r < rows; r++)
        {
            var rowAt = maskesAt.Item(r);
            var line = MapJson.KindOf<JsonArray>(array[r], rowAt);
            if (line.Count < cols) throw rowAt.Fail($"row {r} of \"maskes\" has {line.Count} values, fewer than \"col\" {cols}.");
            for (var c = 0; c < cols; c++)
            {
                // A cell's path and name are written only for its error: a grid may hold millions of cells.
                var node = line[c] ?? throw rowAt.Item(c).Fail($"\"maskes\"[{r}][{c}] is null.");
                var text = MapJson.Text(node);
                yield return (r, c, MapJson.TryParseInt(text, out var value) ? value : MapJson.ParseInt(text, rowAt.Item(c), $"\"maskes\"[{r}][{c}]"));
            }
        }
    }

    /// <summary>The rows × cols array: every cell starts at the fill value, then each entry inside the grid sets its
    /// cell, in insertion order; entries outside the grid are left out.</summary>
    public static JsonArray Rows(int rows, int cols, int fill, IEnumerable<KeyValuePair<string, int>> entries)
    {
        if (rows < 0 || (rows > 0 && cols < 0)) throw new InvalidOperationException($"A logic grid of {rows} rows and {cols} columns cannot be written.");
        var grid = new int[rows, Math.Max(cols, 0)];
        for (var r = 0; r < rows; r++) for (var c = 0; c < cols; c++) grid[r, c] = fill;
        foreach (var (key, value) in entries)
        {
            var (row, col, _) = ParseKey(key);
            if (row >= 0 && row < rows && col >= 0 && col < cols) grid[row, col] = value;
        }
        var result = new JsonArray();
        for (var r = 0; r < rows; r++)
        {
            var line = new JsonArray();
            for (var c = 0; c < cols; c++) line.Add(grid[r, c]);
            result.Add(line);
        }
        return result;
    }

    /// <summary>A copy of the entries with the new ones added; a key already present is an error.</summary>
    public static OrderedDictionary<string, T> With<T>(OrderedDictionary<string, T> existing, IEnumerable<(string Key, T Value)> added, MapPlace at)
    {
        var result = new OrderedDictionary<string, T>(existing, StringComparer.Ordinal);
        foreach (var (key, value) in added)
        {
            if (!result.TryAdd(key, value)) throw at.Member("maskes").Fail($"the cell \"{key}\" is already present.");
        }
        return result;
    }
}
