using LuaKit;

namespace Orvex.Framework.LuaBridge;

/// <summary>A C# object that a Lua script can extend with a table of its own, which C# then calls into.</summary>
public interface ILuaExtendable
{
    /// <summary>The Lua table bound to this object, or null while no script has extended it.</summary>
    LuaTable? GetMetatable();
}
