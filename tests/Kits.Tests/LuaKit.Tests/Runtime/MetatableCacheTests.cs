using LuaKit;

namespace LuaKit.Tests.Runtime;

public sealed class MetatableCacheTests
{
    [Fact]
    public void A_table_attached_to_an_object_is_found_by_that_object_only_and_replaced_or_detached()
    {
        using var env = new LuaEnv();
        using var cache = new LuaMetatableCache();
        var target = new object();
        var first = (LuaTable)env.DoString("return { name = 'first' }")[0]!;
        var second = (LuaTable)env.DoString("return { name = 'second' }")[0]!;

        cache.Set(target, first);
        Assert.Equal("first", cache.Get(target)!["name"]);
        Assert.Null(cache.Get(new object()));

        cache.Set(target, second);
        Assert.Equal("second", cache.Get(target)!["name"]);
        Assert.False(first.IsDisposed);

        cache.Set(target, null);
        Assert.Null(cache.Get(target));
    }

    [Fact]
    public void Dispose_releases_every_table_and_the_cache_then_finds_nothing_and_refuses_new_entries()
    {
        using var env = new LuaEnv();
        var cache = new LuaMetatableCache();
        var target = new object();
        var table = env.NewTable();
        cache.Set(target, table);

        cache.Dispose();
        cache.Dispose();

        Assert.True(cache.IsDisposed);
        Assert.True(table.IsDisposed);
        Assert.Null(cache.Get(target));
        Assert.Throws<ObjectDisposedException>(() => cache.Set(target, env.NewTable()));
    }

    [Fact]
    public void A_cache_outliving_its_environment_reports_no_table()
    {
        var env = new LuaEnv();
        using var cache = new LuaMetatableCache();
        var target = new object();
        cache.Set(target, env.NewTable());
        env.Dispose();
        Assert.Null(cache.Get(target));
    }
}
