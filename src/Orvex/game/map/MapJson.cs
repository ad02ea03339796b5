using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvex.GameEditor;

/// <summary>The map readers' value rules: every value is turned into text and then parsed, the same on every
/// machine's culture.</summary>
internal static class MapJson
{
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };

    /// <summary>Parses a document whose root must be an object; member order is kept.</summary>
    public static JsonObject ParseObject(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: s_options);
        }
        catch (JsonException ex)
        {
            throw new MapDataException($"{what} is not JSON: {ex.Message}");
        }
        return root as JsonObject ?? throw new MapDataException($"{what}: the root is not an object.");
    }

    /// <summary>The text form: a string as is, a number as plain decimal (2 and 2.0 give "2"), true and false as
    /// "True" and "False"; objects and arrays as their JSON text.</summary>
    public static string Text(JsonNode node)
    {
        if (node is not JsonValue value) return node.ToJsonString();
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return value.GetValue<string>();
            case JsonValueKind.True:
                return "True";
            case JsonValueKind.False:
                return "False";
            case JsonValueKind.Number:
                var raw = value.ToJsonString();
                if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
                    return number.ToString("0.############################", CultureInfo.InvariantCulture);
                return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture);
            default:
                return value.ToJsonString();
        }
    }

    /// <summary>The member's node; a missing member (when required) or a null value is an error.</summary>
    public static JsonNode? Member(JsonObject obj, string name, string where, bool required)
    {
        if (!obj.TryGetPropertyValue(name, out var node))
        {
            if (required) throw new MapDataException($"{where}: the member \"{name}\" is missing.");
            return null;
        }
        return node ?? throw new MapDataException($"{where}: the member \"{name}\" is null.");
    }

    public static string? TextOf(JsonObject obj, string name, string where, bool required) =>
        Member(obj, name, where, required) is { } node ? Text(node) : null;

    public static int? IntOf(JsonObject obj, string name, string where, bool required) =>
        TextOf(obj, name, where, required) is { } text ? ParseInt(text, $"{where}: \"{name}\"") : null;

    public static float? FloatOf(JsonObject obj, string name, string where, bool required)
    {
        if (TextOf(obj, name, where, required) is not { } text) return null;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw new MapDataException($"{where}: \"{name}\" is \"{text}\", not a finite number.");
        return value;
    }

    public static bool? FlagOf(JsonObject obj, string name, string where)
    {
        if (TextOf(obj, name, where, required: false) is not { } text) return null;
        // bool.TryParse takes "true" and "false" in any case, with white space around.
        if (!bool.TryParse(text, out var value)) throw new MapDataException($"{where}: \"{name}\" is \"{text}\", not true or false.");
        return value;
    }

    public static T KindOf<T>(JsonNode node, string what) where T : JsonNode =>
        node as T ?? throw new MapDataException($"{what} is not {(typeof(T) == typeof(JsonArray) ? "an array" : "an object")}.");

    /// <summary>A decimal 32-bit integer with an optional sign and white space around it.</summary>
    public static int ParseInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new MapDataException($"{what} is \"{text}\", not a 32-bit integer.");
}
