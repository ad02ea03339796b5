using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Orvex.Framework.Platforms;

/// <summary>Reads JSON text into plain values, as the event records expect them: objects become string-to-object maps
/// (members in text order), arrays lists, integers 64-bit numbers, other numbers doubles; and reads values as text.</summary>
/// <remarks>Any thread.</remarks>
internal static class EventJson
{
    /// <summary>The value of <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    internal static object? Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        return ToValue(document.RootElement);
    }

    /// <summary>A value as text: strings as they are, numbers and booleans in their JSON form, null as null.</summary>
    /// <exception cref="FormatException">The value is a map or a list.</exception>
    internal static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        bool b => b ? "true" : "false",
        JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } => null,
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
        JsonElement { ValueKind: JsonValueKind.Object or JsonValueKind.Array } e => throw new FormatException($"A JSON {e.ValueKind} has no text value."),
        JsonElement e => e.GetRawText(),
        IDictionary or IList => throw new FormatException($"A {value.GetType().Name} has no text value."),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>A value as a sequence of key and value pairs when it is a JSON object or a map; else null.</summary>
    internal static IEnumerable<KeyValuePair<string, object?>>? Members(object? value)
    {
        switch (value)
        {
            case IDictionary<string, object?> map:
                return map;
            case JsonElement { ValueKind: JsonValueKind.Object } e:
                return e.EnumerateObject().Select(p => new KeyValuePair<string, object?>(p.Name, p.Value));
            case IDictionary map:
                return map.Cast<DictionaryEntry>().Select(entry => new KeyValuePair<string, object?>(Text(entry.Key) ?? "", entry.Value));
            default:
                return null;
        }
    }

    /// <summary>A value as a sequence of items when it is a JSON array or a list; else null.</summary>
    internal static IEnumerable<object?>? Items(object? value) => value switch
    {
        JsonElement { ValueKind: JsonValueKind.Array } e => e.EnumerateArray().Select(item => (object?)item),
        string or IDictionary => null,
        IEnumerable list => list.Cast<object?>(),
        _ => null,
    };

    private static object? ToValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>();
                foreach (var member in element.EnumerateObject()) map[member.Name] = ToValue(member.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in element.EnumerateArray()) list.Add(ToValue(item));
                return list;
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                return element.TryGetInt64(out var integer) ? integer : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}
