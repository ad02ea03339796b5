using EngineCore.Scripting;

namespace LuaKit.TestTypes;

public static class CalculatorExtensions
{
    public static int Doubled(this Calculator c) => c.Total * 2;

    [LuaStaticOnly]
    public static int Tripled(this Calculator c) => c.Total * 3;
}
