namespace EngineCore.Scripting;

/// <summary>Keeps a public class out of the scripts' generated bindings: Lua cannot reach it by name, and its objects
/// show Lua only the members of bound base types.</summary>
/// <remarks>The binding generator matches this attribute by name, so layers below the Lua runtime can use it.</remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaNoBindingAttribute : Attribute
{
}
