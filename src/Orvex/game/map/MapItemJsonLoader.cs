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
    /// and its JSON path. No other exception escapes for any text.</exception>
    /// <remarks>Items that share a uid are all returned; each repeat is logged as a warning naming both items.</remarks>
    public static List<MapItemObject> Deserialization(string jsonString) => Deserialization(jsonString, "map items");

    /// <summary>As <see cref="Deserialization(string)"/>, with errors naming <paramref name="source"/> (the file).</summary>
    internal static List<MapItemObject> Deserialization(string jsonString, string source)
    {
        var result = new List<MapItemObject>();
        var root = MapJson.ParseObject(jsonString, source);
        var at = MapPlace.Root(source);
        MapJson.IntOf(root, "version", at, true);
        var itemsAt = at.Member("items");
        var items = MapJson.KindOf<JsonObject>(MapJson.Member(root, "items", at, true), itemsAt);
        var firstOfUid = new Dictionary<string, (int Index, string Key)>(StringComparer.Ordinal);
        var index = 0;
        foreach (var (key, node) in items)
        {
            var itemAt = itemsAt.Member(key);
            var obj = MapJson.KindOf<JsonObject>(node, itemAt);
            var item = new MapItemObject();
            item.Deserialize(obj, itemAt);
            result.Add(item);
            if (!firstOfUid.TryAdd(item.uid!, (index, key)))
            {
                var first = firstOfUid[item.uid!];
                logger.Warn($"{source}: the uid \"{item.uid}\" of item {index} (key \"{key}\") is also the uid of item {first.Index} (key \"{first.Key}\").");
            }
            index++;
        }
        return result;
    }
}
