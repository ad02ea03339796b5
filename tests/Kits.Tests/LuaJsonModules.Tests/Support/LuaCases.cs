using LuaKit;

namespace LuaJsonModules.Tests.Support;

/// <summary>Runs one Lua expression of a case table and describes its outcome as text: <c>true</c> and the results, or
/// <c>false</c> and the error, each value shown with its type so that a float 1 and an integer 1 differ.</summary>
internal static class LuaCases
{
    /// <summary>The case runner; <paramref name="prelude"/> defines the names the expressions use and <c>NULL</c>.</summary>
    public static string Harness(string prelude) => prelude + "\n" + LuaOutcome.Runner(
        """function(v) if v == NULL then return "null" end end""", "\"local \" .. NAMES .. \" = ... \"", "VALUES()");

    /// <summary>Runs <paramref name="expr"/> in <paramref name="env"/> under <paramref name="prelude"/>.</summary>
    public static string Run(LuaEnv env, string prelude, string expr)
    {
        using var runner = (LuaFunction)env.DoString(Harness(prelude), "harness")[0]!;
        return (string)runner.Call(expr)[0]!;
    }

    /// <summary>A LuaKit environment with only the named native modules of LuaKit's catalogue.</summary>
    public static LuaEnv EnvWith(params string[] modules)
    {
        var env = new LuaEnv();
        foreach (var name in modules)
            env.RegisterNativeModule(name, LuaNativeModules.Find(name) ?? throw new InvalidOperationException($"No native module '{name}'."));
        return env;
    }
}
