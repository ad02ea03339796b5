using System.Text.Json;

namespace EngineCore;

/// <summary>Checked reads of a scene file's JSON: every wrong kind becomes a <see cref="SceneFileException"/> naming
/// the file and the JSON path.</summary>
internal static class SceneJson
{
    public static string Member(string path, string name) => JsonTexts.Member(path, name);

    public static string Item(string path, int index) => JsonTexts.Item(path, index);

    public static string Text(JsonElement value, string file, string where, string path)
    {
        if (value.ValueKind != JsonValueKind.String) throw Wrong(file, where, path, "a text", value);
        return value.GetString()!;
    }

    public static bool Bool(JsonElement value, string file, string where, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(file, where, path, "true or false", value),
    };

    public static JsonElement.ArrayEnumerator Array(JsonElement value, string file, string where, string path) =>
        value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw Wrong(file, where, path, "an array", value);

    public static void RequireObject(JsonElement value, string file, string where, string path)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Wrong(file, where, path, "an object", value);
    }

    public static SceneFileException Fail(string file, string where, string path, string problem) =>
        new($"{file}: {(where.Length > 0 ? where + " " : "")}at {path}: {problem}");

    private static SceneFileException Wrong(string file, string where, string path, string expected, JsonElement value)
    {
        var raw = value.GetRawText();
        return Fail(file, where, path, $"must be {expected}, not {value.ValueKind.ToString().ToLowerInvariant()} {(raw.Length > 40 ? raw[..40] + "…" : raw)}.");
    }
}
