using System.Text.Json;

namespace Orvex.DevServer.Routes;

/// <summary>Checks the members of request bodies, naming the member and where it sits when one is missing or of the wrong type.</summary>
internal static class JsonShape
{
    /// <summary>The JSON kinds a member may have.</summary>
    public enum Kind { String, StringOrNull, Integer, Number, Bool, True, Object, Array }

    /// <summary>Parses a body that must be one JSON object.</summary>
    public static JsonDocument ParseObject(ReadOnlyMemory<byte> body, string what)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body);
        }
        catch (JsonException ex)
        {
            throw new BadRequestException($"{what}: the body is not JSON (line {(ex.LineNumber ?? 0) + 1}: {ex.Message}).");
        }
        var kind = document.RootElement.ValueKind;
        if (kind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new BadRequestException($"{what}: the body must be a JSON object, found {kind}.");
        }
        // Such a text parses, but reading it (or any member of its object) throws.
        if (body.Span.Contains((byte)'\\') && EngineCore.JsonTexts.FindInvalid(document.RootElement) is { } bad)
        {
            document.Dispose();
            throw new BadRequestException($"{what}: the text at {bad} is not valid UTF-16 (it holds a lone surrogate).");
        }
        return document;
    }

    /// <summary>The member of an object, checked to have the kind given.</summary>
    public static JsonElement Require(JsonElement obj, string key, Kind kind, string where)
    {
        if (!obj.TryGetProperty(key, out var value)) throw new BadRequestException($"{where}: the member \"{key}\" is missing.");
        if (!Is(value, kind)) throw new BadRequestException($"{where}: the member \"{key}\" must be {Describe(kind)}, found {Show(value)}.");
        return value;
    }

    /// <summary>The member of an object when present, checked to have the kind given.</summary>
    public static JsonElement? Optional(JsonElement obj, string key, Kind kind, string where) =>
        obj.TryGetProperty(key, out _) ? Require(obj, key, kind, where) : null;

    private static bool Is(JsonElement value, Kind kind) => kind switch
    {
        Kind.String => value.ValueKind == JsonValueKind.String,
        Kind.StringOrNull => value.ValueKind is JsonValueKind.String or JsonValueKind.Null,
        Kind.Integer => value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out _),
        Kind.Number => value.ValueKind == JsonValueKind.Number,
        Kind.Bool => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
        Kind.True => value.ValueKind == JsonValueKind.True,
        Kind.Object => value.ValueKind == JsonValueKind.Object,
        Kind.Array => value.ValueKind == JsonValueKind.Array,
        _ => false,
    };

    private static string Describe(Kind kind) => kind switch
    {
        Kind.String => "a string",
        Kind.StringOrNull => "a string or null",
        Kind.Integer => "an integer",
        Kind.Number => "a number",
        Kind.Bool => "true or false",
        Kind.True => "true",
        Kind.Object => "an object",
        Kind.Array => "an array",
        _ => kind.ToString(),
    };

    private static string Show(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "…";
    }
}
