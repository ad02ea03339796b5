using System.Reflection;
using System.Text.Json;

namespace EngineCore;

/// <summary>Reads the JSON scene files: objects, their components and the components' stored fields.</summary>
/// <remarks>The whole file is checked before any object is made, so a bad file leaves the loaded scenes as they were.</remarks>
internal static class SceneFileReader
{
    internal sealed record ObjectDefinition(string Name, bool Active, Vector3 Position, Vector3? Scale, List<ComponentDefinition> Components, List<ObjectDefinition> Children);

    internal sealed record ComponentDefinition(Type Type, bool Enabled, List<(FieldInfo Field, JsonElement Value)> Fields);

    internal sealed record SceneDefinition(List<ObjectDefinition> Objects);

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static SceneDefinition Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException ex)
        {
            throw new SceneFileException($"{file}: not valid JSON at line {ex.LineNumber + 1}: {ex.Message}", ex);
        }
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new SceneFileException($"{file}: a scene file is a JSON object with an \"objects\" array.");
        var list = new List<ObjectDefinition>();
        foreach (var o in objects.EnumerateArray()) list.Add(ParseObject(o, file, string.Empty));
        // Check every field value now, references included, before anything is destroyed or made.
        var check = new SceneReferences(null, path => FindDefinition(list, path)?.Components.Select(c => c.Type).ToList());
        foreach (var o in list) Validate(o, file, string.Empty, check);
        return new SceneDefinition(list);
    }

    public static List<GameObject> Instantiate(SceneDefinition scene, string file)
    {
        var made = new List<(Component Component, ComponentDefinition Definition, string Where)>();
        var roots = new List<GameObject>();
        Lifecycle.Suspended = true;
        try
        {
            foreach (var o in scene.Objects) roots.Add(Make(o, null, made, string.Empty));
            foreach (var (component, definition, where) in made)
            {
                foreach (var (field, value) in definition.Fields)
                {
                    var context = $"{file}: object \"{where}\", component {definition.Type.FullName}, field \"{field.Name}\"";
                    field.SetValue(component, SceneValueConverter.Convert(value, field.FieldType, context, new SceneReferences(path => FindPath(roots, path), null)));
                }
                if (component is ScriptComponent script) script.Enabled = definition.Enabled;
            }
        }
        catch
        {
            foreach (var r in roots) r.DestroyNow();
            throw;
        }
        finally
        {
            Lifecycle.Suspended = false;
        }
        return roots;
    }

    private static GameObject Make(ObjectDefinition o, Transform? parent, List<(Component, ComponentDefinition, string)> made, string parentPath)
    {
        var path = parentPath.Length == 0 ? o.Name : parentPath + "/" + o.Name;
        var go = new GameObject(o.Name);
        if (parent is not null) go.Transform.SetParent(parent, keepWorldPosition: false);
        go.Transform.LocalPosition = o.Position;
        if (o.Scale is { } scale) go.Transform.LocalScale = scale;
        go.SetActive(o.Active);
        foreach (var c in o.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            go.AddCreated(component, null);
            made.Add((component, c, path));
        }
        foreach (var child in o.Children) Make(child, go.Transform, made, path);
        return go;
    }

    private static GameObject? FindPath(List<GameObject> roots, string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var rootName = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in roots)
        {
            if (r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(trimmed[(slash + 1)..]);
            if (t is not null) return t.GameObject;
        }
        return null;
    }

    private static ObjectDefinition ParseObject(JsonElement o, string file, string parentPath)
    {
        if (o.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{file}: every entry of \"objects\" and \"children\" must be a JSON object.");
        var name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new SceneFileException($"{file}: an object under \"{parentPath}\" has no \"name\".");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var active = !o.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
        var position = o.TryGetProperty("position", out var p) ? (Vector3)SceneValueConverter.Convert(p, typeof(Vector3), $"{file}: object \"{path}\", \"position\"", default)! : default;
        Vector3? scale = o.TryGetProperty("scale", out var s) ? (Vector3)SceneValueConverter.Convert(s, typeof(Vector3), $"{file}: object \"{path}\", \"scale\"", default)! : null;
        var components = new List<ComponentDefinition>();
        if (o.TryGetProperty("components", out var cs))
        {
            foreach (var c in cs.EnumerateArray()) components.Add(ParseComponent(c, file, path));
        }
        var children = new List<ObjectDefinition>();
        if (o.TryGetProperty("children", out var ch))
        {
            foreach (var c in ch.EnumerateArray()) children.Add(ParseObject(c, file, path));
        }
        foreach (var prop in o.EnumerateObject())
        {
            if (prop.Name is not ("name" or "active" or "position" or "scale" or "components" or "children"))
                throw new SceneFileException($"{file}: object \"{path}\": unknown key \"{prop.Name}\".");
        }
        return new ObjectDefinition(name, active, position, scale, components, children);
    }

    private static ComponentDefinition ParseComponent(JsonElement c, string file, string path)
    {
        var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : throw new SceneFileException($"{file}: object \"{path}\": a component has no \"type\".");
        var type = TypeResolver.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) is null)
            throw new SceneFileException($"{file}: object \"{path}\": unknown component type \"{typeName}\".");
        var enabled = !c.TryGetProperty("enabled", out var e) || e.ValueKind != JsonValueKind.False;
        var fields = new List<(FieldInfo, JsonElement)>();
        if (c.TryGetProperty("fields", out var fs))
        {
            if (fs.ValueKind != JsonValueKind.Object) throw new SceneFileException($"{file}: object \"{path}\", component {typeName}: \"fields\" must be a JSON object.");
            foreach (var f in fs.EnumerateObject())
            {
                var field = StoredFields.Find(type, f.Name)
                    ?? throw new SceneFileException($"{file}: object \"{path}\", component {typeName}: no stored field \"{f.Name}\".");
                fields.Add((field, f.Value.Clone()));
            }
        }
        return new ComponentDefinition(type, enabled, fields);
    }

    private static ObjectDefinition? FindDefinition(List<ObjectDefinition> roots, string path)
    {
        IEnumerable<ObjectDefinition> level = roots;
        ObjectDefinition? found = null;
        foreach (var part in path.TrimStart('/').Split('/'))
        {
            found = level.FirstOrDefault(o => o.Name == part);
            if (found is null) return null;
            level = found.Children;
        }
        return found;
    }

    private static void Validate(ObjectDefinition o, string file, string parentPath, SceneReferences check)
    {
        var path = parentPath.Length == 0 ? o.Name : parentPath + "/" + o.Name;
        foreach (var c in o.Components)
        {
            foreach (var (field, value) in c.Fields)
                SceneValueConverter.Convert(value, field.FieldType, $"{file}: object \"{path}\", component {c.Type.FullName}, field \"{field.Name}\"", check);
        }
        foreach (var child in o.Children) Validate(child, file, path, check);
    }
}
