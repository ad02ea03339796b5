using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using EngineCore;

namespace Orvex.GameEditor;

/// <summary>The map readers' value rules: every value is turned into text and then parsed, the same on every
/// machine's culture. Every problem is a <see cref="MapDataException"/> naming the document and the JSON path.</summary>
internal static class MapJson
{
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 64 };

    /// <summary>Parses a document whose root must be an object; member order is kept.</summary>
    public static JsonObject ParseObject(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        var root = MapPlace.Root(source);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException ex)
        {
            throw root.Fail($"not valid JSON at line {ex.LineNumber + 1}: {JsonTexts.Problem(ex)}");
        }
        using (doc)
        {
            if (json.Contains('\\') && JsonTexts.FindInvalid(doc.RootElement) is { } bad)
                throw (root with { Path = bad }).Fail("a text that is not valid UTF-16 (a lone surrogate).");
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw root.Fail("the root is not an object.");
            var obj = JsonObject.Create(doc.RootElement.Clone())!;
            Check(obj, root);
            return obj;
        }
    }

    /// <summary>Builds every node below <paramref name="node"/> now, so a repeated member or a lone surrogate in nodes
    /// parsed by the caller fails here, named with its path, and not in the middle of a read.</summary>
    public static void Check(JsonNode? node, MapPlace at)
    {
        switch (node)
        {
            case JsonObject obj:
                List<KeyValuePair<string, JsonNode?>> members;
                try
                {
                    members = [.. obj];
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
                {
                    throw at.Fail($"a repeated member or a name that is not valid UTF-16 ({ex.Message})");
                }
                foreach (var (name, value) in members) Check(value, at.Member(name));
                break;
            case JsonArray array:
                for (var i = 0; i < array.Count; i++) Check(array[i], at.Item(i));
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                try
                {
                    value.GetValue<string>();
                }
                catch (InvalidOperationException)
                {
                    throw at.Fail("a text that is not valid UTF-16 (a lone surrogate).");
                }
                break;
        }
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
    public static JsonNode? Member(JsonObject obj, string name, MapPlace at, bool required)
    {
        if (!obj.TryGetPropertyValue(name, out var node))
        {
            if (required) throw at.Member(name).Fail($"the member \"{name}\" is missing.");
            return null;
        }
        return node ?? throw at.Member(name).Fail($"the member \"{name}\" is null.");
    }

    public static string? TextOf(JsonObject obj, string name, MapPlace at, bool required) =>
        Member(obj, name, at, required) is { } node ? Text(node) : null;

    public static int? IntOf(JsonObject obj, string name, MapPlace at, bool required) =>
        TextOf(obj, name, at, required) is { } text ? ParseInt(text, at.Member(name), $"\"{name}\"") : null;

    public static float? FloatOf(JsonObject obj, string name, MapPlace at, bool required)
    {
        if (TextOf(obj, name, at, required) is not { } text) return null;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw at.Member(name).Fail($"\"{name}\" is \"{text}\", not a finite number.");
        return value;
    }

    public static bool? FlagOf(JsonObject obj, string name, MapPlace at)
    {
        if (TextOf(obj, name, at, required: false) is not { } text) return null;
        // bool.TryParse takes "true" and "false" in any case, with white space around.
        if (!bool.TryParse(text, out var value)) throw at.Member(name).Fail($"\"{name}\" is \"{text}\", not true or false.");
        return value;
    }

    /// <summary>The node as an object or array; null or another kind is an error.</summary>
    public static T KindOf<T>(JsonNode? node, MapPlace at) where T : JsonNode =>
        node as T ?? throw at.Fail($"{(node is null ? "null" : "the value")} is not {(typeof(T) == typeof(JsonArray) ? "an array" : "an object")}.");

    /// <summary>A decimal 32-bit integer with an optional sign and white space around it.</summary>
    public static int ParseInt(string text, MapPlace at, string what) =>
        TryParseInt(text, out var value) ? value : throw at.Fail($"{what} is \"{text}\", not a 32-bit integer.");

    /// <summary>As <see cref="ParseInt"/> without the error, for loops over many cells that name a place only on failure.</summary>
    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
