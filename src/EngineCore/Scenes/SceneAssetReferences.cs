using System.Text.Json;

namespace EngineCore;

/// <summary>References from a scene file to assets outside the scene: a shader by name ({"shader": "Orvex/ImageTune"})
/// or a resource by its path below "Resources/" ({"resource": "Materials/tune.mat"}).</summary>
/// <remarks>The asset must exist when the file is read and be of the field's type; checking the file loads it.</remarks>
internal static class SceneAssetReferences
{
    /// <summary>Whether a field value is an asset reference rather than one to an object of the scene.</summary>
    public static bool IsAssetReference(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object && (value.TryGetProperty("shader", out _) || value.TryGetProperty("resource", out _));

    /// <param name="context">Ends with the field's JSON path; member names extend it.</param>
    public static Object Convert(JsonElement value, Type type, string context)
    {
        var members = value.EnumerateObject().Select(p => p.Name).ToList();
        if (members.Count != 1)
            throw new SceneFileException($"{context}: an asset reference is {{\"shader\": \"name\"}} or {{\"resource\": \"path\"}}, with nothing beside it.");
        var kind = members[0];
        var at = JsonTexts.Member(context, kind);
        var text = value.GetProperty(kind);
        if (text.ValueKind != JsonValueKind.String || text.GetString() is not { Length: > 0 } name)
            throw new SceneFileException($"{at}: must be a non-empty text.");
        if (kind == "shader")
        {
            if (!type.IsAssignableFrom(typeof(Shader))) throw new SceneFileException($"{at}: the field holds a {type.Name}, not a shader.");
            return Shader.Find(name) ?? throw new SceneFileException($"{at}: no shader is named \"{name}\".");
        }
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject))
            throw new SceneFileException($"{at}: a {type.Name} is an object of the scene, written {{\"ref\": \"Path/To/Object\"}}.");
        Object? asset;
        try
        {
            asset = Resources.Load<Object>(name);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new SceneFileException($"{at}: the resource \"{name}\" cannot be read: {ex.Message}", ex);
        }
        if (asset is null) throw new SceneFileException($"{at}: no resource at \"{name}\".");
        return type.IsInstanceOfType(asset)
            ? asset
            : throw new SceneFileException($"{at}: the resource \"{name}\" is a {asset.GetType().Name}, not a {type.Name}.");
    }
}
