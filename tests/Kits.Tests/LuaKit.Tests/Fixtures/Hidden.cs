using EngineCore.Scripting;

namespace LuaKit.TestTypes;

/// <summary>A class without a binding: not reachable by name, its objects show only Calculator's members.</summary>
[LuaNoBinding]
public class Hidden : Calculator
{
    public string Secret => "hidden";
}
