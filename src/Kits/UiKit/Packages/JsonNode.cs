using System.Globalization;
using System.Text.Json;
using EngineCore;

namespace UiKit;

/// <summary>One JSON object of a package file, read member by member with the package's strict rules: members of
/// the wrong kind fail, and members nobody asked for fail in <see cref="Done"/>.</summary>
internal sealed class JsonNode
{
    private readonly JsonElement _element;
    private readonly HashSet<string> _read = [];

    private JsonNode(JsonElement element, string source, string path, string jsonPath)
    {
        _element = element;
        Source = source;
        Path = path;
        JsonPath = jsonPath;
    }

    public string Source { get; }

    /// <summary>The place as a reader of the package names it: component "Main" > child "title".</summary>
    public string Path { get; }

    /// <summary>The place as a JSON path: $.components.Main.children[0].</summary>
    public string JsonPath { get; }

    /// <summary>Reads an object, refusing other kinds and repeated member names.</summary>
    public static JsonNode Of(JsonElement element, string source, string path, string jsonPath)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fail(source, path, jsonPath, $"must be a JSON object, not {Kind(element)}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
            if (!names.Add(p.Name)) throw Fail(source, path, jsonPath, $"has the member \"{p.Name}\" twice");
        return new JsonNode(element, source, path, jsonPath);
    }

    /// <summary>The JSON path of a member of this object.</summary>
    public string At(string key) => JsonTexts.Member(JsonPath, key);

    public bool Has(string key) => _element.TryGetProperty(key, out _);

    public JsonElement? Raw(string key)
    {
        if (!_element.TryGetProperty(key, out var value)) return null;
        _read.Add(key);
        return value;
    }

    public string? String(string key, bool required = false)
    {
        if (Raw(key) is not { } v)
        {
            if (required) throw Error($"needs the member \"{key}\"");
            return null;
        }
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error($"\"{key}\" must be a text, not {Kind(v)}");
    }

    public float? Number(string key)
    {
        if (Raw(key) is not { } v) return null;
        return ToNumber(v, key);
    }

    public int? Integer(string key)
    {
        if (Number(key) is not { } f) return null;
        if (f != MathF.Floor(f)) throw Error($"\"{key}\" must be a whole number, not {f.ToString(CultureInfo.InvariantCulture)}");
        return (int)f;
    }

    public bool? Bool(string key)
    {
        if (Raw(key) is not { } v) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error($"\"{key}\" must be true or false, not {Kind(v)}"),
        };
    }

    public Vector2? Vector(string key)
    {
        if (Raw(key) is not { } v) return null;
        return ToVector(v, key);
    }

    public Color? Color(string key)
    {
        if (String(key) is not { } text) return null;
        return ColorMarkup.TryParseColor(text, out var c) ? c : throw Error($"\"{key}\" must be a colour \"#rrggbb\" or \"#rrggbbaa\", not \"{text}\"");
    }

    public string[]? Strings(string key)
    {
        if (Raw(key) is not { } v) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Error($"\"{key}\" must be a list of texts, not {Kind(v)}");
        return v.EnumerateArray().Select((e, i) => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error($"\"{key}\"[{i}] must be a text, not {Kind(e)}")).ToArray();
    }

    public JsonNode? Object(string key, string? path = null)
    {
        if (Raw(key) is not { } v) return null;
        return Of(v, Source, path ?? $"{Path}.{key}", At(key));
    }

    public List<JsonElement>? Array(string key)
    {
        if (Raw(key) is not { } v) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Error($"\"{key}\" must be a list, not {Kind(v)}");
        return [.. v.EnumerateArray()];
    }

    /// <summary>The members of a map object, in file order.</summary>
    public IEnumerable<(string Name, JsonElement Value)> Members() => _element.EnumerateObject().Select(p =>
    {
        _read.Add(p.Name);
        return (p.Name, p.Value);
    });

    /// <summary>Fails on any member that was not read.</summary>
    public void Done(string what = "member")
    {
        foreach (var p in _element.EnumerateObject())
            if (!_read.Contains(p.Name)) throw Error($"has the unknown {what} \"{p.Name}\"");
    }

    public float ToNumber(JsonElement v, string key) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Error($"\"{key}\" must be a number, not {Kind(v)}");

    public Vector2 ToVector(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Error($"\"{key}\" must be a pair of numbers [x, y], not {Kind(v)}");
        return new Vector2(ToNumber(v[0], key), ToNumber(v[1], key));
    }

    public PackageException Error(string problem) => Fail(Source, Path, JsonPath, problem);

    public static PackageException Fail(string source, string path, string jsonPath, string problem) =>
        new($"UI package {source}: {(path.Length > 0 ? path + " " : "")}{problem} (at {jsonPath}).");

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };
}
