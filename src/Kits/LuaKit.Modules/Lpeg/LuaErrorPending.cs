namespace LuaKit.Modules.Lpeg;

/// <summary>A Lua function called by a match raised an error; its value is on top of the Lua stack and is raised again as it is.</summary>
internal sealed class LuaErrorPending : Exception
{
    public LuaErrorPending() : base("Lua error pending on the stack") { }
}
