using System.Text.Json;
using EngineCore;

namespace UiKit;

/// <summary>What a package file knows while it is read: its name and its fonts, images and components.</summary>
internal sealed class PackageContext
{
    public required string PackageName { get; init; }
    public required IReadOnlyDictionary<string, string> Fonts { get; init; }
    public required IReadOnlyDictionary<string, UITexture> Images { get; init; }
    public required IReadOnlySet<string> Components { get; init; }
}

/// <summary>One property a kind of object takes in a package's "props": its key, how its value is read and how it is set.</summary>
internal sealed record PropSpec(string Key, int Order, Func<JsonNode, JsonElement, PackageContext, object> Read, Action<GObject, object> Apply);

/// <summary>A property read from a package, ready to set on a new object.</summary>
internal readonly record struct PropValue(PropSpec Kind, object Value);

/// <summary>The properties one kind of object takes, by key; tables of derived kinds start from their base's.</summary>
internal sealed class PropTable
{
    private readonly Dictionary<string, PropSpec> _shapes;

    public PropTable(PropTable? parent = null) =>
        _shapes = parent is null ? new(StringComparer.Ordinal) : new(parent._shapes, StringComparer.Ordinal);

    public IEnumerable<string> Keys => _shapes.Keys;

    /// <summary>Reads every member of a "props" object, refusing keys this kind does not take; in setting order.</summary>
    public List<PropValue> Read(JsonNode props, string kind, PackageContext context)
    {
        var values = new List<PropValue>();
        foreach (var (key, value) in props.Members())
        {
            if (!_shapes.TryGetValue(key, out var shape))
                throw props.Error($"has \"{key}\", which a {kind} does not take (it takes {string.Join(", ", _shapes.Keys.Order(StringComparer.Ordinal))})");
            values.Add(new PropValue(shape, shape.Read(props, value, context)));
        }
        values.Sort((a, b) => a.Kind.Order.CompareTo(b.Kind.Order));
        return values;
    }

    public PropTable Text<T>(string key, Action<T, string> set) where T : GObject =>
        Add(key, (n, v, _) => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw n.Error($"\"{key}\" must be a text"), set);

    public PropTable Number<T>(string key, Action<T, float> set) where T : GObject =>
        Add<T, float>(key, (n, v, _) => n.ToNumber(v, key), set);

    public PropTable Integer<T>(string key, Action<T, int> set) where T : GObject =>
        Add<T, int>(key, (n, v, _) =>
        {
            var f = n.ToNumber(v, key);
            return f == MathF.Floor(f) ? (int)f : throw n.Error($"\"{key}\" must be a whole number");
        }, set);

    public PropTable Flag<T>(string key, Action<T, bool> set) where T : GObject =>
        Add<T, bool>(key, (n, v, _) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw n.Error($"\"{key}\" must be true or false"),
        }, set);

    public PropTable Colour<T>(string key, Action<T, Color> set) where T : GObject =>
        Add<T, Color>(key, (n, v, _) =>
            v.ValueKind == JsonValueKind.String && ColorMarkup.TryParseColor(v.GetString(), out var c)
                ? c
                : throw n.Error($"\"{key}\" must be a colour \"#rrggbb\" or \"#rrggbbaa\""), set);

    public PropTable Vector<T>(string key, Action<T, Vector2> set) where T : GObject =>
        Add<T, Vector2>(key, (n, v, _) => n.ToVector(v, key), set);

    public PropTable Texts<T>(string key, Action<T, string[]> set) where T : GObject =>
        Add<T, string[]>(key, (n, v, _) => v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw n.Error($"\"{key}\" must be a list of texts")).ToArray()
            : throw n.Error($"\"{key}\" must be a list of texts"), set);

    public PropTable Choice<T, TEnum>(string key, Action<T, TEnum> set) where T : GObject where TEnum : struct, Enum =>
        Add<T, TEnum>(key, (n, v, _) =>
            v.ValueKind == JsonValueKind.String && Enum.TryParse<TEnum>(v.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(e)
                ? e
                : throw n.Error($"\"{key}\" must be one of {string.Join(", ", Enum.GetNames<TEnum>().Select(Camel))}"), set);

    public PropTable FontRef<T>(string key, Action<T, Font> set) where T : GObject =>
        Add(key, (n, v, c) =>
        {
            var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw n.Error($"\"{key}\" must name a font");
            return c.Fonts.TryGetValue(name, out var family) ? family : throw n.Error($"\"{key}\" names the font \"{name}\", which the package's \"fonts\" lack");
        }, (T o, string family) => set(o, FontCache.Get(family)));

    public PropTable ImageRef<T>(string key, Action<T, UITexture> set) where T : GObject =>
        Add<T, UITexture>(key, (n, v, c) =>
        {
            var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw n.Error($"\"{key}\" must name an image");
            return c.Images.TryGetValue(name, out var texture) ? texture : throw n.Error($"\"{key}\" names the image \"{name}\", which the package's \"images\" lack");
        }, set);

    public PropTable ComponentRef<T>(string key, Action<T, string> set) where T : GObject =>
        Add(key, (n, v, c) =>
        {
            var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : throw n.Error($"\"{key}\" must name a component");
            return c.Components.Contains(name) ? UIPackage.UrlPrefix + c.PackageName + "/" + name : throw n.Error($"\"{key}\" names the component \"{name}\", which the package lacks");
        }, set);

    private PropTable Add<T, TValue>(string key, Func<JsonNode, JsonElement, PackageContext, TValue> read, Action<T, TValue> set) where T : GObject
        where TValue : notnull
    {
        _shapes[key] = new PropSpec(key, _shapes.Count, (n, v, c) => read(n, v, c), (o, value) => set((T)o, (TValue)value));
        return this;
    }

    private static string Camel(string name) => char.ToLowerInvariant(name[0]) + name[1..];
}
