using LuaKit;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Tests.Runtime;

public sealed class NativeModuleTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    private static int OpenCounter(IntPtr L)
    {
        lua_createtable(L, 0, 2);
        LuaCallbacks.SetFunction(L, -1, "add", s =>
        {
            if (lua_type(s, 1) != TNumber || lua_type(s, 2) != TNumber)
                return LuaCallbacks.Error(s, "bad argument to 'add' (two numbers expected)");
            lua_pushnumber(s, lua_tonumber(s, 1) + lua_tonumber(s, 2));
            return 1;
        });
        LuaCallbacks.SetFunction(L, -1, "explode", _ => throw new InvalidOperationException("kaboom"));
        LuaCallbacks.SetFunction(L, -1, "count", s =>
        {
            int n = (int)lua_tointeger(s, 1);
            for (int i = 1; i <= n; i++) lua_pushinteger(s, i);
            return n;
        });
        return 1;
    }

    [Fact]
    public void A_native_function_gives_lua_exactly_the_values_it_returns()
    {
        _env.RegisterNativeModule("counter", OpenCounter);
        var r = _env.DoString("local c = require('counter') return select('#', c.count(0)), select('#', c.count(1)), select('#', c.count(3)), c.count(3)");
        Assert.Equal(new object?[] { 0L, 1L, 3L, 1L, 2L, 3L }, r);
    }

    [Fact]
    public void A_native_module_opens_once_by_require_and_its_functions_run()
    {
        int opened = 0;
        _env.RegisterNativeModule("counter", L => { opened++; return OpenCounter(L); });
        var r = _env.DoString("local c = require('counter'); local d = require('counter'); return c.add(2, 3), c == d");
        Assert.Equal(5.0, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Native_errors_and_exceptions_become_catchable_lua_errors_at_the_callers_line()
    {
        _env.RegisterNativeModule("counter", OpenCounter);
        var r = _env.DoString("""
            local c = require('counter')
            local ok1, e1 = pcall(function() local v = c.add(1, 'x') end)
            local ok2, e2 = pcall(function() local v = c.explode() end)
            return ok1, e1, ok2, e2
            """, "script");
        Assert.Equal(false, r[0]);
        Assert.Equal("script:2: bad argument to 'add' (two numbers expected)", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Equal("script:3: explode: System.InvalidOperationException: kaboom", r[3]);
        // The state is still sound afterwards.
        Assert.Equal(3.0, _env.DoString("return require('counter').add(1, 2)")[0]);
    }

    [Fact]
    public void An_exception_escaping_to_csharp_keeps_the_original_as_inner_exception()
    {
        _env.RegisterNativeModule("counter", OpenCounter);
        var e = Assert.Throws<LuaException>(() => _env.DoString("require('counter').explode()"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void A_throwing_opener_fails_require_and_names_the_module()
    {
        _env.RegisterNativeModule("bad", _ => throw new FormatException("no"));
        var e = Assert.Throws<LuaException>(() => _env.Require("bad"));
        Assert.Contains("require 'bad': System.FormatException: no", e.Message);
    }
}
