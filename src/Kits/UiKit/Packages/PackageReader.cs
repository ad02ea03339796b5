using System.Text.Json;
using EngineCore;

namespace UiKit;

/// <summary>Reads a package file and checks all of it (kinds, properties, references, controllers and pages) before
/// anything is made, so a bad package fails at load with the place named.</summary>
internal static class PackageReader
{
    public const int Format = 1;

    public sealed record Result(string Name, Dictionary<string, string> Fonts, Dictionary<string, UITexture> Images, Dictionary<string, NodeDef> Components);

    /// <summary>Reads a package; <paramref name="loadFile"/> gives the bytes of a file beside it (images), or null.</summary>
    public static Result Read(string json, string source, Func<string, byte[]?> loadFile)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException ex)
        {
            throw new PackageException($"UI package {source}: not valid JSON at line {ex.LineNumber + 1} (at {ex.Path ?? "$"}): {ex.Message}", ex);
        }
        var images = new Dictionary<string, UITexture>(StringComparer.Ordinal);
        try
        {
            using (doc)
            {
                if (json.Contains('\\') && JsonTexts.FindInvalid(doc.RootElement) is { } bad)
                    throw JsonNode.Fail(source, "", bad, "has a text that is not valid UTF-16 (a lone surrogate)");
                var root = JsonNode.Of(doc.RootElement, source, "", "$");
                var format = root.Integer("format") ?? throw root.Error("needs the member \"format\"");
                if (format != Format) throw root.Error($"has format {format}; this toolkit reads format {Format}");
                var name = root.String("name", required: true)!;
                if (name.Length == 0 || name.Contains('/')) throw root.Error($"has the name \"{name}\"; a package name is not empty and has no \"/\"");
                var fonts = ReadFonts(root);
                ReadImages(root, loadFile, images);
                var componentsNode = root.Object("components", "components") ?? throw root.Error("needs the member \"components\"");
                var raw = componentsNode.Members().ToList();
                if (raw.Count == 0) throw componentsNode.Error("lists no component");
                var context = new PackageContext
                {
                    PackageName = name,
                    Fonts = fonts,
                    Images = images,
                    Components = raw.Select(c => c.Name).ToHashSet(StringComparer.Ordinal),
                };
                var components = new Dictionary<string, NodeDef>(StringComparer.Ordinal);
                foreach (var (componentName, value) in raw)
                    components[componentName] = ReadComponent(JsonNode.Of(value, source, $"component \"{componentName}\"", componentsNode.At(componentName)), componentName, context);
                root.Done();
                foreach (var (componentName, c) in components) Resolve(c, components, source, [componentName]);
                foreach (var c in components.Values) CheckGears(c, source);
                return new Result(name, fonts, images, components);
            }
        }
        catch
        {
            foreach (var t in images.Values) t.Dispose();
            throw;
        }
    }

    private static Dictionary<string, string> ReadFonts(JsonNode root)
    {
        var fonts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.Object("fonts", "fonts") is not { } node) return fonts;
        foreach (var (name, value) in node.Members())
        {
            if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } family)
                throw node.Error($"\"{name}\" must be a fontconfig pattern such as \"sans-serif\" or \"sans-serif:bold\"");
            fonts[name] = family;
        }
        return fonts;
    }

    private static void ReadImages(JsonNode root, Func<string, byte[]?> loadFile, Dictionary<string, UITexture> images)
    {
        if (root.Object("images", "images") is not { } node) return;
        foreach (var (name, value) in node.Members())
        {
            if (value.ValueKind != JsonValueKind.String || value.GetString() is not { Length: > 0 } file)
                throw node.Error($"\"{name}\" must be the path of a PNG or JPEG file beside the package");
            if (file.Contains("..", StringComparison.Ordinal) || file.StartsWith('/') || file.Contains(':'))
                throw node.Error($"\"{name}\" has the path \"{file}\"; an image lies beside the package (no \"..\", no rooted path)");
            var bytes = loadFile(file) ?? throw node.Error($"\"{name}\": the file \"{file}\" is missing");
            Texture2D texture;
            try
            {
                texture = ImageConversion.DecodeImage(bytes, name);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw node.Error($"\"{name}\": the file \"{file}\" is not a PNG or JPEG image ({ex.Message})");
            }
            texture.HideFlags = HideFlags.DontSave;
            images[name] = new UITexture(texture);
        }
    }

    private static NodeDef ReadComponent(JsonNode node, string name, PackageContext context)
    {
        var extends = node.String("extends") ?? "component";
        var kind = ObjectTypes.Find(extends) ?? throw node.Error($"extends \"{extends}\", which is not a kind of object ({string.Join(", ", ObjectTypes.Names)})");
        var def = new NodeDef
        {
            Path = node.Path,
            JsonPath = node.JsonPath,
            Kind = kind,
            Name = name,
            Size = node.Vector("size"),
            Pivot = node.Vector("pivot"),
        };
        ReadBody(node, def, context);
        node.Done();
        return def;
    }

    private static NodeDef ReadChild(JsonNode node, NodeDef parent, PackageContext context)
    {
        var type = node.String("type");
        var src = node.String("src");
        var name = node.String("name") ?? "";
        if ((type is null) == (src is null)) throw node.Error("needs either \"type\" (a kind of object) or \"src\" (a component of the package), not both");
        ObjectTypes.Kind kind;
        if (type is not null) kind = ObjectTypes.Find(type) ?? throw node.Error($"has the type \"{type}\", which is not a kind of object ({string.Join(", ", ObjectTypes.Names)})");
        else if (!context.Components.Contains(src!)) throw node.Error($"is made from \"{src}\", which is not a component of the package");
        else kind = ObjectTypes.Find("component")!;
        var def = new NodeDef
        {
            Path = node.Path,
            JsonPath = node.JsonPath,
            Kind = kind,
            SrcName = src,
            Name = name,
            Position = node.Vector("position"),
            Size = node.Vector("size"),
            Pivot = node.Vector("pivot"),
            Scale = node.Vector("scale"),
            Alpha = node.Number("alpha"),
            Visible = node.Bool("visible"),
            Touchable = node.Bool("touchable"),
        };
        foreach (var r in node.Strings("relations") ?? [])
        {
            if (!Enum.TryParse<RelationType>(r, ignoreCase: true, out var relation) || !Enum.IsDefined(relation) || int.TryParse(r, out _))
                throw node.Error($"has the relation \"{r}\"; relations are {string.Join(", ", Enum.GetNames<RelationType>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]))}");
            def.Relations.Add(relation);
        }
        foreach (var (g, i) in (node.Array("gears") ?? []).Select((g, i) => (g, i)))
            def.Gears.Add(ReadGear(JsonNode.Of(g, node.Source, $"{node.Path} gear {i + 1}", JsonTexts.Item(node.At("gears"), i))));
        if (src is null) ReadBody(node, def, context);
        else
        {
            // The kind comes from the component; its properties are read once that is known.
            def.PendingBody = node;
            def.PendingContext = context;
            foreach (var key in new[] { "props", "controllers", "children" }) node.Raw(key);
        }
        node.Done();
        return def;
    }

    private static void ReadBody(JsonNode node, NodeDef def, PackageContext context)
    {
        if (node.Object("props") is { } props)
        {
            def.Props = def.Kind.Props.Read(props, def.Kind.Name, context);
            def.SetsAutoSize = props.Has("autoSize");
        }
        var controllers = node.Array("controllers");
        var children = node.Array("children");
        if (!def.Kind.HoldsChildren && (controllers is not null || children is not null))
            throw node.Error($"is of the kind {def.Kind.Name}, which holds no children or controllers");
        foreach (var (c, i) in (controllers ?? []).Select((c, i) => (c, i)))
        {
            var cn = JsonNode.Of(c, node.Source, $"{node.Path} controller {i + 1}", JsonTexts.Item(node.At("controllers"), i));
            var name = cn.String("name", required: true)!;
            var pages = cn.Strings("pages") ?? throw cn.Error("needs \"pages\", a list of page names");
            if (name.Length == 0) throw cn.Error("has an empty name");
            if (pages.Length == 0 || pages.Any(p => p.Length == 0) || pages.Distinct(StringComparer.Ordinal).Count() != pages.Length)
                throw cn.Error($"(\"{name}\") needs one or more pages with names that are not empty and differ");
            var selected = cn.String("selected");
            if (selected is not null && !pages.Contains(selected)) throw cn.Error($"(\"{name}\") selects \"{selected}\", which is not one of its pages");
            if (def.Controllers.Any(x => x.Name == name)) throw cn.Error($"repeats the controller name \"{name}\"");
            cn.Done();
            def.Controllers.Add(new ControllerDef(name, pages, selected));
        }
        foreach (var (c, i) in (children ?? []).Select((c, i) => (c, i)))
        {
            var probe = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            var path = $"{node.Path} > child {(string.IsNullOrEmpty(probe) ? (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : $"\"{probe}\"")}";
            var child = ReadChild(JsonNode.Of(c, node.Source, path, JsonTexts.Item(node.At("children"), i)), def, context);
            if (child.Name is { Length: > 0 } childName && def.Children.Any(x => x.Name == childName))
                throw node.Error($"has two children named \"{childName}\"");
            def.Children.Add(child);
        }
    }

    private static GearDef ReadGear(JsonNode node)
    {
        var controller = node.String("controller", required: true)!;
        var visible = node.Strings("visible");
        Dictionary<string, Vector2>? positions = null;
        if (node.Object("position") is { } pos)
        {
            positions = new Dictionary<string, Vector2>(StringComparer.Ordinal);
            foreach (var (page, value) in pos.Members()) positions[page] = pos.ToVector(value, page);
        }
        var tween = node.Number("tween") ?? 0f;
        if (tween < 0f) throw node.Error("has a negative \"tween\"");
        if (visible is null && positions is null) throw node.Error("needs \"visible\" (pages) or \"position\" (page to [x, y])");
        node.Done();
        return new GearDef(controller, visible, positions, tween, node.Path, node.JsonPath);
    }

    private static void Resolve(NodeDef def, Dictionary<string, NodeDef> components, string source, List<string> chain)
    {
        if (def.SrcName is { } src && def.Src is null)
        {
            if (chain.Contains(src)) throw JsonNode.Fail(source, def.Path, def.JsonPath, $"is made from \"{src}\", which is made from itself ({string.Join(" > ", chain.Append(src))})");
            var target = components[src];
            chain.Add(src);
            Resolve(target, components, source, chain);
            chain.RemoveAt(chain.Count - 1);
            def.Src = target;
            def.Kind = target.Kind;
            if (def.PendingBody is { } body)
            {
                ReadBody(body, def, def.PendingContext!);
                def.PendingBody = null;
                def.PendingContext = null;
            }
        }
        foreach (var child in def.Children) Resolve(child, components, source, chain);
    }

    private static void CheckGears(NodeDef def, string source)
    {
        var controllers = def.AllControllers.ToList();
        foreach (var child in def.Children)
        {
            foreach (var gear in child.Gears)
            {
                var c = controllers.FirstOrDefault(x => x.Name == gear.Controller)
                    ?? throw JsonNode.Fail(source, gear.Path, gear.JsonPath, $"follows the controller \"{gear.Controller}\", which its parent lacks");
                foreach (var page in (gear.Visible ?? []).Concat(gear.Positions?.Keys ?? Enumerable.Empty<string>()))
                    if (!c.Pages.Contains(page)) throw JsonNode.Fail(source, gear.Path, gear.JsonPath, $"names the page \"{page}\", which the controller \"{c.Name}\" lacks");
            }
            CheckGears(child, source);
        }
    }
}
