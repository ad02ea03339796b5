using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>Checks of map files outside a running game (content tools): map items and logic grids, by file name.</summary>
[LuaNoBinding]
public static class MapFiles
{
    /// <summary>The file name ending of map-items documents.</summary>
    public const string ItemsExtension = ".items.json";

    /// <summary>The file name ending of logic grids (a random map's grid when the document has "max_uid").</summary>
    public const string LogicExtension = ".logic.json";

    /// <summary>Whether the file name ends as a map file does (ignoring case).</summary>
    public static bool IsMapFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return fileName.EndsWith(ItemsExtension, StringComparison.OrdinalIgnoreCase) || fileName.EndsWith(LogicExtension, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Reads the whole file as the game's readers would.</summary>
    /// <exception cref="MapDataException">The file does not read; the message names the file and the JSON path.</exception>
    /// <exception cref="ArgumentException">The name is not that of a map file.</exception>
    public static void Check(string json, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.EndsWith(ItemsExtension, StringComparison.OrdinalIgnoreCase))
        {
            MapItemJsonLoader.Deserialization(json, fileName);
            return;
        }
        if (!fileName.EndsWith(LogicExtension, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{fileName} is not a map file ({ItemsExtension} or {LogicExtension}).", nameof(fileName));
        var root = MapJson.ParseObject(json, fileName);
        if (root.ContainsKey("max_uid")) new MapRandomLogicData().Deserialize(root, fileName);
        else new MapLogicData().Deserialize(root, fileName);
    }
}
