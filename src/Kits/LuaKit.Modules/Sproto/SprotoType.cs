namespace LuaKit.Modules.Sproto;

/// <summary>A user type of a sproto schema: its full name ("Person.PhoneNumber") and fields in ascending tag order.</summary>
internal sealed class SprotoType
{
    public SprotoType(string name, SprotoField[] fields)
    {
        Name = name;
        Fields = fields;
        foreach (var f in fields) _byTag[f.Tag] = f;
    }

    private readonly Dictionary<int, SprotoField> _byTag = new();

    public string Name { get; }
    public SprotoField[] Fields { get; }

    /// <summary>The handle that Lua holds for this type (a light userdata of this value).</summary>
    public nint Handle { get; set; }

    public SprotoField? FindTag(int tag) => _byTag.GetValueOrDefault(tag);
}
