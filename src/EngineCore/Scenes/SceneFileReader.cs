using System.Reflection;
using System.Text.Json;

namespace EngineCore;

/// <summary>Reads the JSON scene files: objects, their components and the components' stored fields.</summary>
/// <remarks>The whole file is checked before any object is made, so a bad file leaves the loaded scenes as they were.</remarks>
internal static class SceneFileReader
{
    internal sealed record ObjectDefinition(string Name, bool Active, Vector3 Position, Vector3? Scale, List<ComponentDefinition> Components, List<ObjectDefinition> Children);

    internal sealed record ComponentDefinition(Type Type, bool Enabled, List<(FieldInfo Field, JsonElement Value)> Fields, string JsonPath);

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
            throw new SceneFileException($"{file}: not valid JSON at line {ex.LineNumber + 1}, at {ex.Path ?? "$"}: {ex.Message}", ex);
        }
        using var owner = doc;
        var root = doc.RootElement;
        if (json.Contains('\\') && JsonTexts.FindInvalid(root) is { } bad) throw SceneJson.Fail(file, "", bad, "a text that is not valid UTF-16 (a lone surrogate).");
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw SceneJson.Fail(file, "", "$", "a scene file is a JSON object with an \"objects\" array.");
        var list = new List<ObjectDefinition>();
        var i = 0;
        foreach (var o in objects.EnumerateArray()) list.Add(ParseObject(o, file, string.Empty, SceneJson.Item("$.objects", i++)));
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
                    var context = FieldContext(file, where, definition, field);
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

    private static ObjectDefinition ParseObject(JsonElement o, string file, string parentPath, string json)
    {
        if (o.ValueKind != JsonValueKind.Object) throw SceneJson.Fail(file, "", json, "every entry of \"objects\" and \"children\" must be a JSON object.");
        var name = o.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? SceneJson.Text(n, file, "", SceneJson.Member(json, "name"))
            : throw SceneJson.Fail(file, "", json, $"an object under \"{parentPath}\" has no \"name\".");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = $"object \"{path}\"";
        var active = !o.TryGetProperty("active", out var a) || SceneJson.Bool(a, file, where, SceneJson.Member(json, "active"));
        var position = o.TryGetProperty("position", out var p) ? (Vector3)SceneValueConverter.Convert(p, typeof(Vector3), $"{file}: {where}, \"position\" at {SceneJson.Member(json, "position")}", default)! : default;
        Vector3? scale = o.TryGetProperty("scale", out var s) ? (Vector3)SceneValueConverter.Convert(s, typeof(Vector3), $"{file}: {where}, \"scale\" at {SceneJson.Member(json, "scale")}", default)! : null;
        var components = new List<ComponentDefinition>();
        if (o.TryGetProperty("components", out var cs))
        {
            var at = SceneJson.Member(json, "components");
            var i = 0;
            foreach (var c in SceneJson.Array(cs, file, where, at)) components.Add(ParseComponent(c, file, path, SceneJson.Item(at, i++)));
        }
        var children = new List<ObjectDefinition>();
        if (o.TryGetProperty("children", out var ch))
        {
            var at = SceneJson.Member(json, "children");
            var i = 0;
            foreach (var c in SceneJson.Array(ch, file, where, at)) children.Add(ParseObject(c, file, path, SceneJson.Item(at, i++)));
        }
        foreach (var key in o.EnumerateObject().Select(p => p.Name))
        {
            if (key is not ("name" or "active" or "position" or "scale" or "components" or "children"))
                throw SceneJson.Fail(file, where, SceneJson.Member(json, key), $"unknown key \"{key}\".");
        }
        return new ObjectDefinition(name, active, position, scale, components, children);
    }

    private static ComponentDefinition ParseComponent(JsonElement c, string file, string path, string json)
    {
        var where = $"object \"{path}\"";
        SceneJson.RequireObject(c, file, where, json);
        var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
            ? SceneJson.Text(t, file, where, SceneJson.Member(json, "type"))
            : throw SceneJson.Fail(file, where, json, "a component has no \"type\".");
        var type = TypeResolver.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || type.GetConstructor(Type.EmptyTypes) is null)
            throw SceneJson.Fail(file, where, SceneJson.Member(json, "type"), $"unknown component type \"{typeName}\".");
        where = $"object \"{path}\", component {typeName}";
        var enabled = !c.TryGetProperty("enabled", out var e) || SceneJson.Bool(e, file, where, SceneJson.Member(json, "enabled"));
        var fields = new List<(FieldInfo, JsonElement)>();
        if (c.TryGetProperty("fields", out var fs))
        {
            var at = SceneJson.Member(json, "fields");
            if (fs.ValueKind != JsonValueKind.Object) throw SceneJson.Fail(file, where, at, "\"fields\" must be a JSON object.");
            foreach (var (name, value) in fs.EnumerateObject().Select(p => (p.Name, p.Value)))
            {
                var field = StoredFields.Find(type, name)
                    ?? throw SceneJson.Fail(file, where, SceneJson.Member(at, name), $"no stored field \"{name}\".");
                fields.Add((field, value.Clone()));
            }
        }
        return new ComponentDefinition(type, enabled, fields, json);
    }

    // Ends with the field's JSON path, so the converter's "[i]" and ".member" suffixes extend it.
    private static string FieldContext(string file, string path, ComponentDefinition c, FieldInfo field) =>
        $"{file}: object \"{path}\", component {c.Type.FullName}, field \"{field.Name}\" at {SceneJson.Member(SceneJson.Member(c.JsonPath, "fields"), field.Name)}";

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
                SceneValueConverter.Convert(value, field.FieldType, FieldContext(file, path, c, field), check);
        }
        foreach (var child in o.Children) Validate(child, file, path, check);
    }
}
