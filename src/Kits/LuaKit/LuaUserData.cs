namespace LuaKit;

/// <summary>A Lua value that C# cannot read as anything else (a native module's userdata, a coroutine), kept to pass back.</summary>
public sealed class LuaUserData : LuaReference
{
    internal LuaUserData(LuaEnv env, int reference) : base(env, reference) { }

    public override string ToString() => "LuaUserData";
}
