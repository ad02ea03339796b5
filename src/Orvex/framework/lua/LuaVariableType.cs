namespace Orvex.Framework.LuaBridge;

/// <summary>The kinds of value a <see cref="LuaVariable"/> holds: engine objects by reference, the rest as a data text.</summary>
public enum LuaVariableType
{
    Object = 0,
    GameObject = 1,
    Component = 2,
    Boolean = 3,
    Integer = 4,
    Float = 5,
    String = 6,
    Color = 7,
    Vector2 = 8,
    Vector3 = 9,
    Vector4 = 10,
}
