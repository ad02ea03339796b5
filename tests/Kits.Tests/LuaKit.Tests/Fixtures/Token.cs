namespace LuaKit.TestTypes;

/// <summary>An engine object that tests can destroy without an engine.</summary>
public sealed class Token : EngineCore.Object
{
    public Token(string name) => Name = name;
}
