using LuaKit;

namespace LuaKit.Tests.Runtime;

public sealed class TaskTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_lua_coroutine_awaits_a_csharp_task_across_ticks_without_blocking()
    {
        var source = new TaskCompletionSource<int>();
        _env.Global["source"] = source;
        var task = (LuaTask)_env.DoString("""
            return async(function(n)
              local v = await(CS.LuaKit.TestTypes.Calculator.AnswerLater(source))
              return v + n
            end, 1)
            """)[0]!;
        _env.Tick();
        Assert.False(task.IsCompleted);
        Assert.Equal(1, _env.PendingAwaits);
        source.SetResult(41);
        _env.Tick();
        Assert.True(task.IsCompleted);
        Assert.Equal(42L, task.Result);
    }

    [Fact]
    public void A_failed_task_raises_inside_the_coroutine_and_faults_the_lua_task()
    {
        var source = new TaskCompletionSource<int>();
        _env.Global["source"] = source;
        var task = (LuaTask)_env.DoString("return async(function() await(CS.LuaKit.TestTypes.Calculator.AnswerLater(source)) end)", "job")[0]!;
        source.SetException(new TimeoutException("too slow"));
        _env.Tick();
        var e = Assert.Throws<LuaException>(() => task.GetResult());
        Assert.Contains("System.TimeoutException: too slow", e.Message);
        Assert.StartsWith("job:1:", e.Message);
    }

    [Fact]
    public void Awaiting_a_failed_lua_task_raises_its_lua_message()
    {
        var task = (LuaTask)_env.DoString("""
            local inner = async(function() coroutine.yield() error('door stuck') end)
            return async(function() await(inner) end)
            """, "job")[0]!;
        _env.Tick();
        _env.Tick();
        var e = Assert.Throws<LuaException>(() => task.GetResult());
        Assert.Contains("job:1: door stuck", e.Message);
        Assert.DoesNotContain("LuaException", e.Message);
    }

    [Fact]
    public async Task Csharp_awaits_a_lua_task_that_yields_frames()
    {
        var task = (LuaTask)_env.DoString("return async(function() coroutine.yield() coroutine.yield() return 'done' end)")[0]!;
        Assert.False(task.IsCompleted);
        _env.Tick();
        Assert.False(task.IsCompleted);
        _env.Tick();
        Assert.Equal("done", (await task)[0]);
    }

    [Fact]
    public void A_task_that_finishes_at_once_is_complete_when_returned()
    {
        var task = (LuaTask)_env.DoString("return async(function(a, b) return a + b end, 2, 3)")[0]!;
        Assert.True(task.IsCompleted);
        Assert.Equal(5L, task.Result);
    }

    [Theory]
    [InlineData("await(1)", "await: call it inside a coroutine")]
    [InlineData("async(function() await(42) end)", "await: a C# task or awaitable expected, got integer")]
    [InlineData("async(5)", "async: a function expected, got number")]
    public void Misuse_gives_clear_errors(string lua, string expected)
    {
        var error = Record.Exception(() =>
        {
            var r = _env.DoString("return " + lua);
            if (r.Length > 0 && r[0] is LuaTask t) t.GetResult();
        });
        Assert.Contains(expected, error!.Message);
    }
}
