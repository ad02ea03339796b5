/*
 * Turns a binary schema into linked type and protocol objects and answers lookups on them.
 * TryParse is the way in: it splits the top message into byte ranges, parses the types with their
 * fields, links struct fields to their types, and then reads the protocols that refer to those
 * types. Any failed check gives null, so a schema object exists only when the whole input was
 * accepted. Handles are not set here; SprotoHandles.Add assigns them to the schema and its types
 * before Lua sees them.
 */
using System.Text;

namespace LuaKit.Modules.Sproto;

/// <summary>A sproto schema read from its binary form (the "group" message that schema parsers produce): the user
/// types by full name and the protocols by name and tag.</summary>
internal sealed class SprotoSchema
{
    private readonly Dictionary<string, SprotoType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SprotoProtocol> _protocolsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SprotoProtocol> _protocolsByTag = new();

    private SprotoSchema(SprotoType[] types, SprotoProtocol[] protocols)
    {
        Types = types;
        Protocols = protocols;
        // Assigning through the indexer makes the last entry win when a name or tag repeats, while
        // the arrays keep every entry.
        foreach (var t in types) _types[t.Name] = t;
        foreach (var p in protocols)
        {
            _protocolsByName[p.Name] = p;
            _protocolsByTag[p.Tag] = p;
        }
    }

    /// <summary>Every type, in the order of the binary schema.</summary>
    public SprotoType[] Types { get; }

    /// <summary>Every protocol, in the order of the binary schema.</summary>
    public SprotoProtocol[] Protocols { get; }

    /// <summary>The handle that Lua holds for this schema (a light userdata of this value).</summary>
    public nint Handle { get; set; }

    /// <summary>
    /// Lookups return null when nothing matches; names compare ordinally, so case matters.
    /// </summary>
    public SprotoType? FindType(string name) => _types.GetValueOrDefault(name);
    public SprotoProtocol? FindProtocol(string name) => _protocolsByName.GetValueOrDefault(name);
    public SprotoProtocol? FindProtocol(int tag) => _protocolsByTag.GetValueOrDefault(tag);

    // Tags of the schema's own messages: group { type 0 : *type, protocol 1 : *protocol },
    // type { name 0, fields 1 : *field }, field { name 0, buildin 1, type 2, tag 3, array 4, key 5, map 6 },
    // protocol { name 0, tag 1, request 2, response 3, confirm 4 }.

    /// <summary>Reads a binary schema; null when it is malformed or inconsistent.</summary>
    public static SprotoSchema? TryParse(ReadOnlySpan<byte> bin)
    {
        var top = new List<SprotoWire.Field>();
        if (!SprotoWire.TryRead(bin, top, out _)) return null;
        var typeItems = new List<(int Offset, int Length)>();
        var protoItems = new List<(int Offset, int Length)>();
        foreach (var f in top)
        {
            // A negative Value marks a field whose content lies in a byte range. Both lists need
            // such content, so an inline number is rejected, even under an unknown tag; unknown
            // tags with content are skipped.
            if (f.Value >= 0) return null;
            var list = f.Tag switch { 0 => typeItems, 1 => protoItems, _ => null };
            // Passing f.Offset makes the item offsets relative to bin instead of to the slice,
            // which is how they are used below.
            if (list is not null && !SprotoWire.TryItems(bin.Slice(f.Offset, f.Length), list, f.Offset)) return null;
        }

        var names = new string[typeItems.Count];
        // Each field is kept with the index of its type, because a struct field may refer to a
        // type that comes later in the list, or to its own.
        var fieldsOf = new List<(SprotoField Field, long TypeIndex)>[typeItems.Count];
        var scratch = new List<SprotoWire.Field>();
        var fieldItems = new List<(int Offset, int Length)>();
        for (int i = 0; i < typeItems.Count; i++)
        {
            var msg = bin.Slice(typeItems[i].Offset, typeItems[i].Length);
            if (!SprotoWire.TryRead(msg, scratch, out _)) return null;
            string? name = null;
            // A type without a field list never reaches TryItems, so without this it would take
            // over the fields of the type before it.
            fieldItems.Clear();
            foreach (var f in scratch)
            {
                if (f.Tag == 0 && f.Value < 0) name = Encoding.UTF8.GetString(msg.Slice(f.Offset, f.Length));
                else if (f.Tag == 1 && f.Value < 0 && !SprotoWire.TryItems(msg.Slice(f.Offset, f.Length), fieldItems, f.Offset)) return null;
            }
            if (name is null) return null;
            names[i] = name;
            fieldsOf[i] = new();
            foreach (var (offset, length) in fieldItems)
            {
                // The type count lets the field parser reject an index out of range, which keeps
                // the types[typeIndex] lookup further down within bounds.
                var parsed = TryParseField(msg.Slice(offset, length), typeItems.Count);
                if (parsed is null) return null;
                fieldsOf[i].Add(parsed.Value);
            }
        }

        var types = new SprotoType[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // Sorting brings equal tags together, so comparing neighbours finds every duplicate:
            // tags 3, 0, 3 become 0, 3, 3 and the schema is rejected.
            var sorted = fieldsOf[i].Select(p => p.Field).OrderBy(f => f.Tag).ToArray();
            for (int k = 1; k < sorted.Length; k++) if (sorted[k].Tag == sorted[k - 1].Tag) return null;
            types[i] = new SprotoType(names[i], sorted);
        }
        // Runs once all types exist. The fields are the same objects the types already hold, so
        // setting SubType here completes the types too.
        for (int i = 0; i < names.Length; i++)
        foreach (var (field, typeIndex) in fieldsOf[i])
        {
            // For other kinds the second number is not a type index (for an integer it is the
            // precision), so it must not be used as one.
            if (field.Kind != SprotoKind.Struct) continue;
            field.SubType = types[typeIndex];
            // A key must name a tag that the struct has, and a map entry must have exactly two
            // fields, one for the key and one for the value.
            if (field.Key >= 0 && field.SubType.FindTag(field.Key) is null) return null;
            if (field.IsMap && field.SubType.Fields.Length != 2) return null;
        }

        var protocols = new SprotoProtocol[protoItems.Count];
        for (int i = 0; i < protoItems.Count; i++)
        {
            var msg = bin.Slice(protoItems[i].Offset, protoItems[i].Length);
            if (!SprotoWire.TryRead(msg, scratch, out _)) return null;
            string? name = null;
            // -1 stands for an absent entry. A missing request or response becomes a null type,
            // but a missing tag rejects the schema.
            long tag = -1, request = -1, response = -1;
            bool confirm = false;
            foreach (var f in scratch)
            {
                long v = 0;
                // Every entry except the name must read as an integer, including those with tags
                // the switch does not know.
                if (f.Tag != 0 && !SprotoWire.TryInteger(msg, f, out v)) return null;
                switch (f.Tag)
                {
                    case 0 when f.Value < 0: name = Encoding.UTF8.GetString(msg.Slice(f.Offset, f.Length)); break;
                    case 1: tag = v; break;
                    case 2: request = v; break;
                    case 3: response = v; break;
                    case 4: confirm = v != 0; break;
                }
            }
            // Also catches a name that was sent as an inline number, since the switch then leaves
            // it null.
            if (name is null || tag < 0 || tag > int.MaxValue || request >= types.Length || response >= types.Length) return null;
            protocols[i] = new SprotoProtocol(name, (int)tag, request >= 0 ? types[request] : null,
                response >= 0 ? types[response] : null, confirm);
        }
        return new SprotoSchema(types, protocols);
    }

    /// <summary>
    /// Parses one field and returns it with its raw type number, which the caller uses as a type
    /// index when the field is a struct. SubType is still unset at this point.
    /// </summary>
    private static (SprotoField, long)? TryParseField(ReadOnlySpan<byte> msg, int typeCount)
    {
        var scratch = new List<SprotoWire.Field>();
        if (!SprotoWire.TryRead(msg, scratch, out _)) return null;
        string? name = null;
        long buildin = -1, type = -1, tag = -1, key = -1;
        bool array = false, map = false;
        foreach (var f in scratch)
        {
            if (f.Tag == 0)
            {
                if (f.Value >= 0) return null;
                name = Encoding.UTF8.GetString(msg.Slice(f.Offset, f.Length));
                continue;
            }
            if (!SprotoWire.TryInteger(msg, f, out var v)) return null;
            switch (f.Tag)
            {
                case 1: buildin = v; break;
                case 2: type = v; break;
                case 3: tag = v; break;
                case 4: array = v != 0; break;
                case 5: key = v; break;
                case 6: map = v != 0; break;
            }
        }
        // Name and tag are required, and the tag has to fit in 16 bits.
        if (name is null || tag < 0 || tag > ushort.MaxValue) return null;
        SprotoKind kind;
        long extra = 0;
        if (buildin >= 0)
        {
            // Built-in numbers map straight onto SprotoKind up to Double. Struct cannot be asked
            // for by number; it is chosen when buildin is absent.
            if (buildin > (long)SprotoKind.Double) return null;
            kind = (SprotoKind)buildin;
            // For an integer, type holds the number of decimals: 3 gives a factor of 1000, 0 gives
            // 1, and an absent type leaves 0 for a plain integer. The limit is 18 because 10 to
            // the 18th still fits in a long and 10 to the 19th does not.
            if (kind == SprotoKind.Integer && type >= 0)
            {
                if (type > 18) return null;
                extra = 1;
                for (int i = 0; i < type; i++) extra *= 10;
            }
            else if (kind == SprotoKind.String && type > 0) extra = type;
        }
        else
        {
            // Without a built-in kind, type is an index into the schema's type list and must be
            // present and in range.
            if (type < 0 || type >= typeCount) return null;
            kind = SprotoKind.Struct;
        }
        // A key or a map only makes sense for an array of structs, as both pick fields out of the
        // array's elements.
        if ((key >= 0 || map) && (!array || kind != SprotoKind.Struct)) return null;
        // When map is set the key is dropped, so a field is keyed by tag or is a map, never both.
        var field = new SprotoField
        {
            Name = name,
            NameBytes = Encoding.UTF8.GetBytes(name),
            Tag = (int)tag,
            Kind = kind,
            IsArray = array,
            Extra = extra,
            Key = map ? -1 : (int)key,
            IsMap = map,
        };
        return (field, type);
    }
}
