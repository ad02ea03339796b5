using System.Text.Json.Nodes;
using AppKit;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>Reads a map-items document: <c>{"version": int, "items": {key: item, ...}}</c> (the keys are ignored).</summary>
[LuaNoBinding]
public class MapItemJsonLoader
{
    private static readonly ILog logger = LogManager.GetLogger("MapItemJsonLoader");

    /// <summary>One record per item, in document order.</summary>
    /// <exception cref="MapDataException">The text is not a map-items document; the message names the first problem
    /// and where it is.</exception>
    /// <remarks>Items that share a uid are all returned; each repeat is logged as a warning naming both items.</remarks>
    public static List<MapItemObject> Deserialization(string jsonString)
    {
        var result = new List<MapItemObject>();
        var root = MapJson.ParseObject(jsonString, "The map-items document");
        MapJson.IntOf(root, "version", "map items", true);
        var items = MapJson.KindOf<JsonObject>(MapJson.Member(root, "items", "map items", true)!, "map items: \"items\"");
        var firstOfUid = new Dictionary<string, (int Index, string Key)>(StringComparer.Ordinal);
        var index = 0;
        foreach (var (key, node) in items)
        {
            var where = $"items[\"{key}\"]";
            var obj = MapJson.KindOf<JsonObject>(node ?? throw new MapDataException($"{where} is null."), where);
            var item = new MapItemObject();
            item.Deserialize(obj, where);
            result.Add(item);
            if (!firstOfUid.TryAdd(item.uid!, (index, key)))
            {
                var first = firstOfUid[item.uid!];
                logger.Warn($"map items: the uid \"{item.uid}\" of item {index} (key \"{key}\") is also the uid of item {first.Index} (key \"{first.Key}\").");
            }
            index++;
        }
        return result;
    }
}
