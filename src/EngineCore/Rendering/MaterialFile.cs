using System.Globalization;
using System.Text.Json;

namespace EngineCore;

/// <summary>Material files (".mat"): JSON naming a shader and float values, such as
/// {"shader": "Orvex/ImageTune", "floats": {"_Brightness": 1.2}}; resources and bundles decode them into materials.</summary>
internal static class MaterialFile
{
    public const string Extension = ".mat";

    /// <exception cref="InvalidDataException">The file is no such JSON, or names a shader that does not exist; the message names the file.</exception>
    public static Material Decode(string name, byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Material {name}{Extension}: not valid JSON ({ex.Message}).", ex);
        }
        using var owner = doc;
        var root = doc.RootElement;
        if (JsonTexts.FindInvalid(root) is { } bad) throw Fail(name, bad, "a text that is not valid UTF-16 (a lone surrogate).");
        if (root.ValueKind != JsonValueKind.Object) throw Fail(name, "$", "a material file is a JSON object.");
        if (!root.TryGetProperty("shader", out var s) || s.ValueKind != JsonValueKind.String)
            throw Fail(name, "$.shader", "must be the shader's name.");
        var shader = Shader.Find(s.GetString()!) ?? throw Fail(name, "$.shader", $"no shader is named \"{s.GetString()}\".");
        var material = new Material(shader) { Name = name };
        if (root.TryGetProperty("floats", out var floats))
        {
            if (floats.ValueKind != JsonValueKind.Object) throw Fail(name, "$.floats", "must be an object of numbers.");
            foreach (var p in floats.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !float.IsFinite(p.Value.GetSingle()))
                    throw Fail(name, JsonTexts.Member("$.floats", p.Name), $"must be a number, not {p.Value.GetRawText()}.");
                material.SetFloat(p.Name, p.Value.GetSingle());
            }
        }
        foreach (var key in root.EnumerateObject().Select(p => p.Name))
        {
            if (key is not ("shader" or "floats")) throw Fail(name, JsonTexts.Member("$", key), $"unknown key \"{key}\".");
        }
        return material;
    }

    private static InvalidDataException Fail(string name, string path, string problem) =>
        new(string.Create(CultureInfo.InvariantCulture, $"Material {name}{Extension} at {path}: {problem}"));
}
