using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace EngineCore;

/// <summary>Turns a scene file's JSON value into a field's value: numbers, texts, enums, vectors, lists,
/// plain records and references to objects of the same scene ({"ref": "Path/To/Object"}, optionally with
/// "component": "Full.Type" for one of its components).</summary>
internal static class SceneValueConverter
{
    /// <param name="value">The JSON value as the scene file holds it.</param>
    /// <param name="type">The type the value is read as.</param>
    /// <param name="context">Where the value is, for error messages.</param>
    /// <param name="resolve">Finds an object by path while objects are made, or, while the file is only checked,
    /// the component types of the object a path names (null when there is none); references then read as null.</param>
    public static object? Convert(JsonElement value, Type type, string context, SceneReferences resolve)
    {
        try
        {
            return ConvertCore(value, type, context, resolve);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            throw new SceneFileException($"{context}: {ex.Message}", ex);
        }
    }

    private static object? ConvertCore(JsonElement value, Type type, string context, SceneReferences resolve)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null) throw new SceneFileException($"{context}: null is not a value of {type.Name}.");
            return null;
        }
        type = underlying ?? type;
        if (type == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Wrong(context, type, value);
        if (type == typeof(bool)) return value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(context, type, value) };
        if (type.IsEnum) return ConvertEnum(value, type, context);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (value.ValueKind != JsonValueKind.Number) throw Wrong(context, type, value);
            return System.Convert.ChangeType(value.GetDouble() is var d && (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) ? d : (object)value.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)) return ConvertVector(value, type, context);
        if (typeof(Object).IsAssignableFrom(type) && SceneAssetReferences.IsAssetReference(value)) return SceneAssetReferences.Convert(value, type, context);
        if (typeof(Object).IsAssignableFrom(type)) return ConvertReference(value, type, context, resolve);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var items = ConvertList(value, element, context, resolve);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ConvertList(value, type.GetGenericArguments()[0], context, resolve)) list.Add(item);
            return list;
        }
        if (value.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            var target = Activator.CreateInstance(type)!;
            foreach (var prop in value.EnumerateObject())
            {
                var field = StoredFields.Find(type, prop.Name) ?? throw new SceneFileException($"{context}: {type.Name} has no stored field \"{prop.Name}\".");
                field.SetValue(target, ConvertCore(prop.Value, field.FieldType, $"{context}.{prop.Name}", resolve));
            }
            return target;
        }
        throw new SceneFileException($"{context}: values of type {type.FullName} cannot be set from a scene file.");
    }

    private static List<object?> ConvertList(JsonElement value, Type element, string context, SceneReferences resolve)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Wrong(context, element.MakeArrayType(), value);
        var items = new List<object?>();
        var i = 0;
        foreach (var item in value.EnumerateArray()) items.Add(ConvertCore(item, element, $"{context}[{i++}]", resolve));
        return items;
    }

    private static object ConvertEnum(JsonElement value, Type type, string context)
    {
        if (value.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, value.GetInt64());
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var parsed)) return parsed!;
        throw new SceneFileException($"{context}: \"{value}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))}).");
    }

    private static object ConvertVector(JsonElement value, Type type, string context)
    {
        var n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != n || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw new SceneFileException($"{context}: a {type.Name} is an array of {n} numbers.");
        var c = value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return n switch
        {
            2 => new Vector2(c[0], c[1]),
            3 => new Vector3(c[0], c[1], c[2]),
            _ => new Vector4(c[0], c[1], c[2], c[3]),
        };
    }

    private static object? ConvertReference(JsonElement value, Type type, string context, SceneReferences resolve)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw new SceneFileException($"{context}: a reference is written {{\"ref\": \"Path/To/Object\"}} or {{\"ref\": \"Path/To/Object\", \"component\": \"Full.Type\"}}.");
        var path = r.GetString()!;
        var component = ReferencedComponent(value, type, context);
        if (resolve.Check is { } check)
        {
            var types = check(path) ?? throw new SceneFileException($"{context}: no object at \"{path}\" in this scene.");
            if (component is not null ? !types.Any(component.IsAssignableFrom) : !type.IsAssignableFrom(typeof(GameObject)) && !types.Any(type.IsAssignableFrom))
                throw new SceneFileException($"{context}: the object \"{path}\" has no {(component ?? type).Name}.");
            return null;
        }
        var go = resolve.Find!(path) ?? throw new SceneFileException($"{context}: no object at \"{path}\" in this scene.");
        if (component is not null)
            return go.GetComponent(component) ?? throw new SceneFileException($"{context}: the object \"{path}\" has no {component.Name}.");
        if (type.IsAssignableFrom(typeof(GameObject))) return go;
        return go.GetComponent(type) ?? throw new SceneFileException($"{context}: the object \"{path}\" has no {type.Name}.");
    }

    // {"ref": path, "component": "Full.Type"} names the object's first component of that type, so a field typed
    // Object (or Component) can hold a component rather than the object itself.
    private static Type? ReferencedComponent(JsonElement value, Type fieldType, string context)
    {
        if (!value.TryGetProperty("component", out var c)) return null;
        if (c.ValueKind != JsonValueKind.String || c.GetString() is not { Length: > 0 } name)
            throw new SceneFileException($"{context}: a reference's \"component\" is a component type's full name.");
        var type = TypeResolver.Find(name) ?? throw new SceneFileException($"{context}: there is no component type \"{name}\".");
        if (!typeof(Component).IsAssignableFrom(type)) throw new SceneFileException($"{context}: {name} is not a component type.");
        if (!fieldType.IsAssignableFrom(type)) throw new SceneFileException($"{context}: a {type.Name} does not go into a field of type {fieldType.Name}.");
        return type;
    }

    private static SceneFileException Wrong(string context, Type type, JsonElement value) =>
        new($"{context}: {value.ValueKind.ToString().ToLowerInvariant()} {Shorten(value)} is not a value of {type.Name}.");

    private static string Shorten(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length > 40 ? text[..40] + "…" : text;
    }
}
