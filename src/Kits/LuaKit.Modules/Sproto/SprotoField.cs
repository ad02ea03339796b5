namespace LuaKit.Modules.Sproto;

/// <summary>One field of a sproto type: its name, tag, type and array or map form.</summary>
internal sealed class SprotoField
{
    public required string Name { get; init; }

    /// <summary>The name as UTF-8 bytes, pushed as the Lua table key.</summary>
    public required byte[] NameBytes { get; init; }

    public required int Tag { get; init; }
    public required SprotoKind Kind { get; init; }
    public bool IsArray { get; init; }

    /// <summary>For integers the fixed-point factor (10 to the power of the precision; 0 for plain integers); for
    /// strings 1 when the field is binary.</summary>
    public long Extra { get; init; }

    /// <summary>The type of a struct field (set once every type of the schema exists).</summary>
    public SprotoType? SubType { get; set; }

    /// <summary>The tag of the struct field that keys an array decoded as a map, or -1.</summary>
    public int Key { get; init; } = -1;

    /// <summary>True when the array is a map from the struct's first field to its second.</summary>
    public bool IsMap { get; init; }
}
