/*
 * Turns the JSON text of a flowchart into a FlowchartPlan, or stops at the first problem with a
 * FlowchartFileException. ReadFile checks the root, then reads the variables before the blocks,
 * because command fields may refer to variables by key. Literal converts the plain values for
 * variables, triggers and commands alike, while Holder wraps them for fields that take either a
 * variable or a value. Variables and triggers come out as finished instances; commands come out
 * only as a type plus value makers, which CommandPlan.Apply runs later. The helpers pass along a
 * place in words and a JSON path, which Fail joins into the message.
 */
using System.Globalization;
using System.Text.Json;
using EngineCore;

namespace StoryKit;

/// <summary>Reads and checks a whole flowchart file (format in the README) before anything is made.</summary>
internal sealed class FlowchartReader
{
    /// <summary>
    /// When false, Literal checks only the JSON kind of scene-object, animator and sound values and
    /// yields null for them, so such a plan suits checking, not building.
    /// </summary>
    private readonly bool _findObjects;

    private FlowchartReader(bool findSceneObjects) => _findObjects = findSceneObjects;

    /// <param name="findSceneObjects">False checks scene-object and sound literals by kind only (content tools run without a scene).</param>
    public static FlowchartPlan Read(string json, string sourceName, bool findSceneObjects = true) =>
        new FlowchartReader(findSceneObjects).ReadFile(json, sourceName);

    private FlowchartPlan ReadFile(string json, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Declared outside the try so that the catch covers parsing alone; the later checks raise
        // their own exceptions.
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, though strict JSON has neither.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new FlowchartFileException($"Flowchart file {sourceName}: not valid JSON at line {ex.LineNumber + 1}: {JsonTexts.Problem(ex)} (at $).", ex);
        }
        // The elements are views into the document and die with it, so the plan may keep only
        // converted values, never a JsonElement.
        using (doc)
        {
            var where = $"Flowchart file {sourceName}";
            var root = doc.RootElement;
            // Reading a lone surrogate throws, even from a lookup of another name: find one before any lookup.
            if (json.Contains('\\') && JsonTexts.FindInvalid(root) is { } bad) throw Fail(where, bad, "a text that is not valid UTF-16 (a lone surrogate)");
            // Must precede the member lookups, which throw InvalidOperationException on anything
            // but an object.
            Expect(root, JsonValueKind.Object, where, "$");
            // Refusing unknown names means a misspelt optional member is reported instead of being
            // silently ignored.
            Members(root, where, "$", "format", "name", "variables", "blocks");
            var format = Required(root, "format", where, "$");
            // The kind is tested first because TryGetInt32 throws, rather than answering false, on
            // a value that is not a number.
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var f) || f != 1)
                throw Fail(where, "$.format", "\"format\" must be 1");
            var name = Text(Required(root, "name", where, "$"), where + ": \"name\"", "$.name");
            if (name.Length == 0) throw Fail(where, "$.name", "\"name\" is empty");

            var variables = new List<Variable>();
            // The member may be left out, but when present it must be an array; null is refused.
            if (root.TryGetProperty("variables", out var vars))
            {
                Expect(vars, JsonValueKind.Array, where + ": \"variables\"", "$.variables");
                var i = 0;
                foreach (var v in vars.EnumerateArray())
                {
                    // Passes the variables read so far, so that a repeated key is caught with the
                    // place of its second use.
                    variables.Add(ReadVariable(v, $"{where}: variable {i}", JsonTexts.Item("$.variables", i), variables));
                    i++;
                }
            }
            // Cannot meet a duplicate key: ReadVariable has already refused repeats, by the same
            // ordinal comparison.
            var byKey = variables.ToDictionary(v => v.Key, StringComparer.Ordinal);

            var blocks = new List<BlockPlan>();
            var blocksElement = Required(root, "blocks", where, "$");
            Expect(blocksElement, JsonValueKind.Array, where + ": \"blocks\"", "$.blocks");
            var b = 0;
            foreach (var block in blocksElement.EnumerateArray())
            {
                var path = JsonTexts.Item("$.blocks", b);
                // The path above must be built before b++ moves on, so that words and path name
                // the same block.
                var plan = ReadBlock(block, where, b++, path, byKey);
                // Flowchart.AddBlock would also refuse a repeated name, but only halfway through
                // building. The block is read in full first, so an error inside it is reported
                // before the repeated name.
                if (blocks.Exists(x => x.Name == plan.Name)) throw Fail(where, JsonTexts.Member(path, "name"), $"block \"{plan.Name}\" appears twice");
                blocks.Add(plan);
            }
            return new FlowchartPlan(name, sourceName, variables, blocks);
        }
    }

    private Variable ReadVariable(JsonElement v, string where, string path, List<Variable> before)
    {
        Expect(v, JsonValueKind.Object, where, path);
        Members(v, where, path, "type", "key", "scope", "value");
        var type = ResolveType(Text(Required(v, "type", where, path), where + ": \"type\"", JsonTexts.Member(path, "type")), typeof(Variable), where, path);
        var keyPath = JsonTexts.Member(path, "key");
        var key = Text(Required(v, "key", where, path), where + ": \"key\"", keyPath);
        where = $"{where} (\"{key}\")";
        if (key.Length == 0) throw Fail(where, keyPath, "\"key\" is empty");
        if (before.Exists(x => x.Key == key)) throw Fail(where, keyPath, "the key appears twice");
        // Activator needs a public parameterless constructor. The instance must exist before the
        // value is read, since its ValueType decides how the literal is converted.
        var variable = (Variable)Activator.CreateInstance(type)!;
        variable.Key = key;
        // Without the member, the scope stays as the constructor left it. The unboxing cannot meet
        // null, because Literal returns a value or throws for enums.
        if (v.TryGetProperty("scope", out var scope)) variable.Scope = (VariableScope)Literal(scope, typeof(VariableScope), where + ": \"scope\"", JsonTexts.Member(path, "scope"))!;
        if (v.TryGetProperty("value", out var value)) variable.ObjectValue = Literal(value, variable.ValueType, where + ": \"value\"", JsonTexts.Member(path, "value"));
        return variable;
    }

    /// <summary>
    /// Messages name the block by its index until the name is known, then by name: "block 0"
    /// becomes block "Intro".
    /// </summary>
    private BlockPlan ReadBlock(JsonElement block, string file, int position, string path, Dictionary<string, Variable> variables)
    {
        var where = $"{file}: block {position}";
        Expect(block, JsonValueKind.Object, where, path);
        Members(block, where, path, "name", "trigger", "commands");
        var name = Text(Required(block, "name", where, path), where + ": \"name\"", JsonTexts.Member(path, "name"));
        if (name.Length == 0) throw Fail(where, JsonTexts.Member(path, "name"), "\"name\" is empty");
        where = $"{file}: block \"{name}\"";
        EventHandler? trigger = null;
        // An explicit null means the same as no trigger, unlike "commands", where null fails the
        // array check.
        if (block.TryGetProperty("trigger", out var t) && t.ValueKind != JsonValueKind.Null)
            trigger = ReadTrigger(t, where + ": trigger", JsonTexts.Member(path, "trigger"));
        var commands = new List<CommandPlan>();
        if (block.TryGetProperty("commands", out var list))
        {
            var at = JsonTexts.Member(path, "commands");
            Expect(list, JsonValueKind.Array, where + ": \"commands\"", at);
            var i = 0;
            foreach (var c in list.EnumerateArray())
            {
                commands.Add(ReadCommand(c, $"{where}: command {i}", JsonTexts.Item(at, i), variables));
                i++;
            }
        }
        return new BlockPlan(name, trigger, commands);
    }

    /// <summary>
    /// Creates and fills the trigger at once, with plain literals only. Flowchart.Build hands this
    /// very instance to the block, so one plan serves one flowchart.
    /// </summary>
    private EventHandler ReadTrigger(JsonElement t, string where, string path)
    {
        Expect(t, JsonValueKind.Object, where, path);
        var type = ResolveType(Text(Required(t, "type", where, path), where + ": \"type\"", JsonTexts.Member(path, "type")), typeof(EventHandler), where, path);
        where = $"{where} ({type.FullName})";
        var trigger = (EventHandler)Activator.CreateInstance(type)!;
        var fields = StoredFields.Of(type, typeof(EventHandler));
        foreach (var member in t.EnumerateObject())
        {
            if (member.Name == "type") continue;
            var at = JsonTexts.Member(path, member.Name);
            var field = fields.FirstOrDefault(x => x.Name == member.Name) ?? throw Fail(where, at, $"\"{member.Name}\" is not a field of {type.Name}");
            field.SetValue(trigger, Literal(member.Value, field.FieldType, $"{where}: field \"{member.Name}\"", at));
        }
        return trigger;
    }

    /// <summary>
    /// Creates no command. Values are converted and checked here, so a bad one fails before any
    /// component is added; only the makers are left for Apply.
    /// </summary>
    private CommandPlan ReadCommand(JsonElement c, string where, string path, Dictionary<string, Variable> variables)
    {
        Expect(c, JsonValueKind.Object, where, path);
        var type = ResolveType(Text(Required(c, "type", where, path), where + ": \"type\"", JsonTexts.Member(path, "type")), typeof(Command), where, path);
        where = $"{where} ({type.FullName})";
        var fields = StoredFields.Of(type, typeof(Command));
        var values = new List<(System.Reflection.FieldInfo, Func<object?>)>();
        foreach (var member in c.EnumerateObject())
        {
            if (member.Name == "type") continue;
            var memberPath = JsonTexts.Member(path, member.Name);
            var field = fields.FirstOrDefault(x => x.Name == member.Name) ?? throw Fail(where, memberPath, $"\"{member.Name}\" is not a field of {type.Name}");
            var at = $"{where}: field \"{member.Name}\"";
            // JSON objects can repeat a name and EnumerateObject yields each occurrence, so the
            // second one is refused here.
            if (values.Exists(v => v.Item1 == field)) throw Fail(at, memberPath, "given twice");
            // A field whose type implements IVariableData takes the {"ref"} or {"val"} form; other
            // fields take the bare value, such as 3.
            values.Add((field, typeof(IVariableData).IsAssignableFrom(field.FieldType)
                ? Holder(member.Value, field.FieldType, at, memberPath, variables)
                : Constant(Literal(member.Value, field.FieldType, at, memberPath))));
        }
        return new CommandPlan(type, values);
    }

    /// <summary>
    /// The value is already converted when it gets here, so each call hands out the same object.
    /// </summary>
    private static Func<object?> Constant(object? value) => () => value;

    private Func<object?> Holder(JsonElement e, Type holderType, string where, string path, Dictionary<string, Variable> variables)
    {
        // Serves only to ask the holder type which variable type and literal type it accepts; it
        // is never put into a command.
        var probe = (IVariableData)Activator.CreateInstance(holderType)!;
        // A value that is not an object becomes an empty list, so a bare 5, {} and an object with
        // two members all end in the same error.
        var members = e.ValueKind == JsonValueKind.Object ? e.EnumerateObject().ToList() : [];
        if (members.Count != 1 || (members[0].Name != "ref" && members[0].Name != "val"))
            throw Fail(where, path, "a field of this kind is {\"ref\": variable key} or {\"val\": value}");
        if (members[0].Name == "ref")
        {
            var refPath = JsonTexts.Member(path, "ref");
            var key = Text(members[0].Value, where + ": \"ref\"", refPath);
            if (!variables.TryGetValue(key, out var variable)) throw Fail(where, refPath, $"no variable \"{key}\" is declared");
            // Variables of a derived type pass too.
            if (!probe.VariableType.IsInstanceOfType(variable))
                throw Fail(where, refPath, $"variable \"{key}\" is a {variable.GetType().Name}, this field takes a {probe.VariableType.Name}");
            // Each call makes a new holder around the same Variable instance, the one Build adds
            // to the flowchart, so commands referring to one key share its value.
            return () =>
            {
                var holder = (IVariableData)Activator.CreateInstance(holderType)!;
                holder.Reference = variable;
                return holder;
            };
        }
        // Converted once, now, so errors surface while reading; each holder made later receives
        // this result.
        var literal = Literal(members[0].Value, probe.LiteralType, where + ": \"val\"", JsonTexts.Member(path, "val"));
        return () =>
        {
            var holder = (IVariableData)Activator.CreateInstance(holderType)!;
            holder.SetLiteral(literal);
            return holder;
        };
    }

    /// <summary>A plain value of the type: texts, booleans, numbers, enums by name, vectors as [x, y, z], and scene
    /// objects (or their animator) by path, which must exist now.</summary>
    private object? Literal(JsonElement e, Type type, string where, string path)
    {
        // The number getters report a value they cannot represent with FormatException, which
        // becomes a file error below. The exceptions from Fail are not FormatExceptions and pass
        // through unchanged.
        try
        {
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(where, path, "expected a text");
            if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Fail(where, path, "expected true or false");
            // TryGetInt32 answers false for fractions and overflow, so 2.5 and 3000000000 are both
            // refused.
            if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Fail(where, path, "expected a whole number");
            if (type == typeof(float)) return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Fail(where, path, "expected a number");
            if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Fail(where, path, "expected a number");
            if (type.IsEnum)
            {
                // Names are case-sensitive. TryParse also accepts digits, hence IsDefined: for
                // ExecutionState, "Executing" and "1" pass, "7" parses but is refused, and
                // "executing" does not parse.
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), false, out var named) && Enum.IsDefined(type, named!)) return named;
                throw Fail(where, path, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
            }
            if (type == typeof(Vector3))
            {
                // The order matters: GetArrayLength throws on anything but an array. [1, 2] and
                // [1, 2, "3"] are both refused.
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                    throw Fail(where, path, "expected [x, y, z]");
                var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                return new Vector3(a[0], a[1], a[2]);
            }
            if (type == typeof(GameObject) || type == typeof(Animator))
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.String) throw Fail(where, path, "expected null or the path of a scene object");
                var objectPath = e.GetString()!;
                // Comes after the kind checks, so a number in place of a path is still an error
                // without a scene.
                if (!_findObjects) return null;
                var go = GameObject.Find(objectPath) ?? throw Fail(where, path, $"no scene object \"{objectPath}\" is loaded");
                if (type == typeof(GameObject)) return go;
                return go.GetComponent<Animator>() ?? throw Fail(where, path, $"scene object \"{objectPath}\" has no animator");
            }
            if (type == typeof(AudioClip))
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.String) throw Fail(where, path, "expected null or the resource path of a sound");
                var resource = e.GetString()!;
                if (!_findObjects) return null;
                return Resources.Load<AudioClip>(resource) ?? throw Fail(where, path, $"no sound \"{resource}\" is among the resources");
            }
        }
        catch (FormatException ex)
        {
            throw Fail(where, path, ex.Message);
        }
        // Reached only when the type matched no branch, since each branch returns or throws; a
        // long field ends here, for example.
        throw Fail(where, path, $"fields of type {type.Name} cannot be stored in a flowchart file");
    }

    /// <summary>
    /// Takes the path of the enclosing object and appends "type" itself.
    /// </summary>
    private static Type ResolveType(string name, Type baseType, string where, string path) =>
        StoryTypes.Find(name, baseType, out var problem) ?? throw Fail(where, JsonTexts.Member(path, "type"), problem!);

    /// <summary>
    /// Needs an object. A member set to null counts as present and is left to the caller's kind
    /// check; a missing one is reported at its parent's path.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name, string where, string path) =>
        e.TryGetProperty(name, out var v) ? v : throw Fail(where, path, $"\"{name}\" is missing");

    /// <summary>
    /// Call it after Expect, since EnumerateObject throws on anything but an object. Names match by
    /// exact case, so "Name" is refused where "name" is allowed.
    /// </summary>
    private static void Members(JsonElement e, string where, string path, params string[] allowed)
    {
        foreach (var m in e.EnumerateObject())
        {
            if (!allowed.Contains(m.Name)) throw Fail(where, JsonTexts.Member(path, m.Name), $"unknown member \"{m.Name}\" (allowed: {string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// An empty text passes; callers that need a non-empty one test the length themselves.
    /// </summary>
    private static string Text(JsonElement e, string where, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(where, path, "expected a text");

    /// <summary>
    /// Meant for Object and Array only: the message calls any other expected kind "an array".
    /// </summary>
    private static void Expect(JsonElement e, JsonValueKind kind, string where, string path)
    {
        if (e.ValueKind != kind) throw Fail(where, path, $"expected {(kind == JsonValueKind.Object ? "an object" : "an array")}, found {e.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture)}");
    }

    // The JSON path comes last, so the place in words reads on into the problem.
    private static FlowchartFileException Fail(string where, string path, string problem) => new($"{where}: {problem} (at {path}).");
}
