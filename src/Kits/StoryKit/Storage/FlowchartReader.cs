using System.Globalization;
using System.Text.Json;
using EngineCore;

namespace StoryKit;

/// <summary>Reads and checks a whole flowchart file (format in the README) before anything is made.</summary>
internal sealed class FlowchartReader
{
    private readonly bool _findObjects;

    private FlowchartReader(bool findSceneObjects) => _findObjects = findSceneObjects;

    /// <param name="findSceneObjects">False checks scene-object and sound literals by kind only (content tools run without a scene).</param>
    public static FlowchartPlan Read(string json, string sourceName, bool findSceneObjects = true) =>
        new FlowchartReader(findSceneObjects).ReadFile(json, sourceName);

    private FlowchartPlan ReadFile(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new FlowchartFileException($"Flowchart file {sourceName}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex);
        }
        using (doc)
        {
            var where = $"Flowchart file {sourceName}";
            var root = doc.RootElement;
            Expect(root, JsonValueKind.Object, where);
            Members(root, where, "format", "name", "variables", "blocks");
            var format = Required(root, "format", where);
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != 1)
                throw Fail(where, "\"format\" must be 1");
            var name = Text(Required(root, "name", where), where + ": \"name\"");
            if (name.Length == 0) throw Fail(where, "\"name\" is empty");

            var variables = new List<Variable>();
            if (root.TryGetProperty("variables", out var vars))
            {
                Expect(vars, JsonValueKind.Array, where + ": \"variables\"");
                var i = 0;
                foreach (var v in vars.EnumerateArray()) variables.Add(ReadVariable(v, $"{where}: variable {i++}", variables));
            }
            var byKey = variables.ToDictionary(v => v.Key, StringComparer.Ordinal);

            var blocks = new List<BlockPlan>();
            var blocksElement = Required(root, "blocks", where);
            Expect(blocksElement, JsonValueKind.Array, where + ": \"blocks\"");
            var b = 0;
            foreach (var block in blocksElement.EnumerateArray())
            {
                var plan = ReadBlock(block, where, b++, byKey);
                if (blocks.Exists(x => x.Name == plan.Name)) throw Fail(where, $"block \"{plan.Name}\" appears twice");
                blocks.Add(plan);
            }
            return new FlowchartPlan(name, sourceName, variables, blocks);
        }
    }

    private Variable ReadVariable(JsonElement v, string where, List<Variable> before)
    {
        Expect(v, JsonValueKind.Object, where);
        Members(v, where, "type", "key", "scope", "value");
        var type = ResolveType(Text(Required(v, "type", where), where + ": \"type\""), typeof(Variable), where);
        var key = Text(Required(v, "key", where), where + ": \"key\"");
        where = $"{where} (\"{key}\")";
        if (key.Length == 0) throw Fail(where, "\"key\" is empty");
        if (before.Exists(x => x.Key == key)) throw Fail(where, "the key appears twice");
        var variable = (Variable)Activator.CreateInstance(type)!;
        variable.Key = key;
        if (v.TryGetProperty("scope", out var scope)) variable.Scope = (VariableScope)Literal(scope, typeof(VariableScope), where + ": \"scope\"")!;
        if (v.TryGetProperty("value", out var value)) variable.ObjectValue = Literal(value, variable.ValueType, where + ": \"value\"");
        return variable;
    }

    private BlockPlan ReadBlock(JsonElement block, string file, int position, Dictionary<string, Variable> variables)
    {
        var where = $"{file}: block {position}";
        Expect(block, JsonValueKind.Object, where);
        Members(block, where, "name", "trigger", "commands");
        var name = Text(Required(block, "name", where), where + ": \"name\"");
        if (name.Length == 0) throw Fail(where, "\"name\" is empty");
        where = $"{file}: block \"{name}\"";
        EventHandler? trigger = null;
        if (block.TryGetProperty("trigger", out var t) && t.ValueKind != JsonValueKind.Null)
            trigger = ReadTrigger(t, where + ": trigger");
        var commands = new List<CommandPlan>();
        if (block.TryGetProperty("commands", out var list))
        {
            Expect(list, JsonValueKind.Array, where + ": \"commands\"");
            var i = 0;
            foreach (var c in list.EnumerateArray()) commands.Add(ReadCommand(c, $"{where}: command {i++}", variables));
        }
        return new BlockPlan(name, trigger, commands);
    }

    private EventHandler ReadTrigger(JsonElement t, string where)
    {
        Expect(t, JsonValueKind.Object, where);
        var type = ResolveType(Text(Required(t, "type", where), where + ": \"type\""), typeof(EventHandler), where);
        where = $"{where} ({type.FullName})";
        var trigger = (EventHandler)Activator.CreateInstance(type)!;
        var fields = StoredFields.Of(type, typeof(EventHandler));
        foreach (var member in t.EnumerateObject())
        {
            if (member.Name == "type") continue;
            var field = fields.FirstOrDefault(x => x.Name == member.Name) ?? throw Fail(where, $"\"{member.Name}\" is not a field of {type.Name}");
            field.SetValue(trigger, Literal(member.Value, field.FieldType, $"{where}: field \"{member.Name}\""));
        }
        return trigger;
    }

    private CommandPlan ReadCommand(JsonElement c, string where, Dictionary<string, Variable> variables)
    {
        Expect(c, JsonValueKind.Object, where);
        var type = ResolveType(Text(Required(c, "type", where), where + ": \"type\""), typeof(Command), where);
        where = $"{where} ({type.FullName})";
        var fields = StoredFields.Of(type, typeof(Command));
        var values = new List<(System.Reflection.FieldInfo, Func<object?>)>();
        foreach (var member in c.EnumerateObject())
        {
            if (member.Name == "type") continue;
            var field = fields.FirstOrDefault(x => x.Name == member.Name) ?? throw Fail(where, $"\"{member.Name}\" is not a field of {type.Name}");
            var at = $"{where}: field \"{member.Name}\"";
            if (values.Exists(v => v.Item1 == field)) throw Fail(at, "given twice");
            values.Add((field, typeof(IVariableData).IsAssignableFrom(field.FieldType)
                ? Holder(member.Value, field.FieldType, at, variables)
                : Constant(Literal(member.Value, field.FieldType, at))));
        }
        return new CommandPlan(type, values);
    }

    private static Func<object?> Constant(object? value) => () => value;

    private Func<object?> Holder(JsonElement e, Type holderType, string where, Dictionary<string, Variable> variables)
    {
        var probe = (IVariableData)Activator.CreateInstance(holderType)!;
        var members = e.ValueKind == JsonValueKind.Object ? e.EnumerateObject().ToList() : [];
        if (members.Count != 1 || (members[0].Name != "ref" && members[0].Name != "val"))
            throw Fail(where, "a field of this kind is {\"ref\": variable key} or {\"val\": value}");
        if (members[0].Name == "ref")
        {
            var key = Text(members[0].Value, where + ": \"ref\"");
            if (!variables.TryGetValue(key, out var variable)) throw Fail(where, $"no variable \"{key}\" is declared");
            if (!probe.VariableType.IsInstanceOfType(variable))
                throw Fail(where, $"variable \"{key}\" is a {variable.GetType().Name}, this field takes a {probe.VariableType.Name}");
            return () =>
            {
                var holder = (IVariableData)Activator.CreateInstance(holderType)!;
                holder.Reference = variable;
                return holder;
            };
        }
        var literal = Literal(members[0].Value, probe.LiteralType, where + ": \"val\"");
        return () =>
        {
            var holder = (IVariableData)Activator.CreateInstance(holderType)!;
            holder.SetLiteral(literal);
            return holder;
        };
    }

    /// <summary>A plain value of the type: texts, booleans, numbers, enums by name, vectors as [x, y, z], and scene
    /// objects (or their animator) by path, which must exist now.</summary>
    private object? Literal(JsonElement e, Type type, string where)
    {
        try
        {
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(where, "expected a text");
            if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(where, "expected true or false");
            if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Fail(where, "expected a whole number");
            if (type == typeof(float)) return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Fail(where, "expected a number");
            if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Fail(where, "expected a number");
            if (type.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var named) && Enum.IsDefined(type, named!)) return named;
                throw Fail(where, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Vector3))
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                    throw Fail(where, "expected [x, y, z]");
                var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                return new Vector3(a[0], a[1], a[2]);
            }
            if (type == typeof(GameObject) || type == typeof(Animator))
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.String) throw Fail(where, "expected null or the path of a scene object");
                var path = e.GetString()!;
                if (!_findObjects) return null;
                var go = GameObject.Find(path) ?? throw Fail(where, $"no scene object \"{path}\" is loaded");
                if (type == typeof(GameObject)) return go;
                return go.GetComponent<Animator>() ?? throw Fail(where, $"scene object \"{path}\" has no animator");
            }
            if (type == typeof(AudioClip))
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.String) throw Fail(where, "expected null or the resource path of a sound");
                var path = e.GetString()!;
                if (!_findObjects) return null;
                return Resources.Load<AudioClip>(path) ?? throw Fail(where, $"no sound \"{path}\" is among the resources");
            }
        }
        catch (FormatException ex)
        {
            throw Fail(where, ex.Message);
        }
        throw Fail(where, $"fields of type {type.Name} cannot be stored in a flowchart file");
    }

    private static Type ResolveType(string name, Type baseType, string where) =>
        StoryTypes.Find(name, baseType, out var problem) ?? throw Fail(where, problem!);

    private static JsonElement Required(JsonElement e, string name, string where) =>
        e.TryGetProperty(name, out var v) ? v : throw Fail(where, $"\"{name}\" is missing");

    private static void Members(JsonElement e, string where, params string[] allowed)
    {
        foreach (var m in e.EnumerateObject())
        {
            if (!allowed.Contains(m.Name)) throw Fail(where, $"unknown member \"{m.Name}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    private static string Text(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(where, "expected a text");

    private static void Expect(JsonElement e, JsonValueKind kind, string where)
    {
        if (e.ValueKind != kind) throw Fail(where, $"expected {(kind == JsonValueKind.Object ? "an object" : "an array")}, found {e.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture)}");
    }

    private static FlowchartFileException Fail(string where, string problem) => new($"{where}: {problem}.");
}
