namespace EngineCore.Scripting;

/// <summary>Binds extension methods (one, or all of a class) only as static functions of their class, not as methods
/// of the extended type.</summary>
/// <remarks>The binding generator matches this attribute by name.</remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, Inherited = false)]
public sealed class LuaStaticOnlyAttribute : Attribute
{
}
