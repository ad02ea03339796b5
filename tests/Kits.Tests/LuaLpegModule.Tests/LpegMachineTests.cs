using LuaKit;
using LuaLpegModule.Tests.Support;

namespace LuaLpegModule.Tests;

/// <summary>The matching machine: linear where backtracking into loops would be exponential, its stack limit, and
/// Lua errors passing through a match untouched.</summary>
public sealed class LpegMachineTests
{
    [Theory]
    // Loops never give back what they took: nested loops over a subject without its last byte fail at once.
    [InlineData("""return lpeg.match((lpeg.P"a"^1)^1 * "b", string.rep("a", 100000)) == nil""")]
    // A match-time capture's error object reaches the caller as it was raised.
    [InlineData("""local e = {} local ok, got = pcall(lpeg.match, lpeg.Cmt(1, function() error(e) end), "a") return not ok and got == e""")]
    // The limit set by setmaxstack is the limit the machine keeps, per Lua state.
    [InlineData("""
        local g = lpeg.P{"A", A = "a" * lpeg.V"A" * "b" + ""}
        local s = string.rep("a", 1000) .. string.rep("b", 1000)
        local ok, err = pcall(lpeg.match, g, s)
        lpeg.setmaxstack(2002)
        return not ok and err == "backtrack stack overflow (current limit is 400)" and lpeg.match(g, s) == 2001
        """)]
    // Many patterns made and dropped are collected.
    [InlineData("""for i = 1, 20000 do local p = lpeg.P(tostring(i)) * lpeg.C(1) end collectgarbage() return true""")]
    public void Machine_behaves(string chunk)
    {
        using var env = LpegHarness.NewEnv();
        Assert.Equal(true, env.DoString("local lpeg = require 'lpeg' " + chunk, "machine")[0]);
    }

    [Fact]
    public void Module_is_catalogued_for_require()
    {
        using var env = new LuaEnv();
        env.RegisterNativeModules();
        Assert.Equal("1.0.2", env.DoString("return require('lpeg').version()", "catalogue")[0]);
    }
}
