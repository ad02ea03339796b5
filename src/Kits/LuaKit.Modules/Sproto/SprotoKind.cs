namespace LuaKit.Modules.Sproto;

/// <summary>The built-in field types of the sproto wire format, numbered as the binary schema numbers them.</summary>
internal enum SprotoKind
{
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
}
