using LuaKit;

namespace LuaLpegModule.Tests.Support;

/// <summary>Runs one Lua expression over lpeg and describes its outcome as text: "true" and the results, or "false"
/// and the error, each value shown with its type; in our module and, where installed, in Debian's C module.</summary>
public sealed class LpegHarness : IDisposable
{
    /// <summary>The case runner: the expression sees lpeg, re and lpeg's functions by their short names.</summary>
    public static readonly string Source = """
        local lpeg = require"lpeg"
        local okre, re = pcall(require, "re")
        if not okre then re = nil end
        local names = "P, R, S, V, B, C, Carg, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct, match"
        local prefix = "local lpeg, re = ... local " .. names .. " = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.B, lpeg.C, lpeg.Carg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.match "
        """ + "\n" + LuaOutcome.Runner("""function(v) if lpeg.type(v) then return "pattern" end end""", "prefix", "lpeg, re");

    private LuaEnv? _ours;
    private LuaFunction? _oursRun;
    private KeraLua.Lua? _original;

    /// <summary>A Lua environment with our lpeg, and Debian's re.lua where it is installed.</summary>
    public static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.RegisterNativeModule("lpeg", LuaNativeModules.Find("lpeg") ?? throw new InvalidOperationException("lpeg is not catalogued"));
        env.AddLoader((ref string name) =>
        {
            if (name != "re" || !DebianLpeg.Installed) return null;
            name = DebianLpeg.ReScript;
            return File.ReadAllBytes(DebianLpeg.ReScript);
        });
        return env;
    }

    /// <summary>The outcome of <paramref name="expr"/> with our lpeg.</summary>
    public string Ours(string expr)
    {
        if (_oursRun is null)
        {
            _ours = NewEnv();
            _oursRun = (LuaFunction)_ours.DoString(Source, "harness")[0]!;
        }
        return (string)_oursRun.Call(expr)[0]!;
    }

    /// <summary>The outcome of <paramref name="expr"/> with Debian's C lpeg.</summary>
    public string Original(string expr) => DebianLua.Call(_original ??= DebianLpeg.NewState(), Source, expr);

    public void Dispose()
    {
        _oursRun?.Dispose();
        _ours?.Dispose();
        _original?.Dispose();
    }
}
