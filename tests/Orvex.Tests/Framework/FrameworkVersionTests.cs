using LuaKit;
using Orvex.Tests.Support;
using FrameworkInfo = Orvex.Framework.Framework;

namespace Orvex.Tests.Framework;

public sealed class FrameworkVersionTests
{
    [Theory]
    [InlineData("1.4.4", (1 << 24) + (4 << 16) + (4 << 8))]
    [InlineData("2.0", 2 << 24)]
    [InlineData("0.0", 0)]
    [InlineData("255.255.255.255", -1)]
    [InlineData("256.1", 1 << 16)]
    [InlineData("1.2.3.300", (1 << 24) + (2 << 16) + (3 << 8) + 44)]
    [InlineData("10.20.30", (10 << 24) + (20 << 16) + (30 << 8))]
    public void GetVersionNumber_packs_the_parts_one_byte_each(string text, int expected)
    {
        Assert.Equal(expected, FrameworkInfo.GetVersionNumber(text));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2")]
    [InlineData("1.x")]
    [InlineData("1.-2")]
    [InlineData("")]
    [InlineData("1.99999999999")]
    public void GetVersionNumber_refuses_texts_that_are_no_version(string text)
    {
        var error = Assert.Throws<FormatException>(() => FrameworkInfo.GetVersionNumber(text));
        Assert.Contains($"\"{text}\"", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_framework_version_is_1_4_4_and_its_number_packs_it()
    {
        Assert.Equal("1.4.4", FrameworkInfo.Version);
        Assert.Equal(1 * (1 << 24) + 4 * (1 << 16) + 4 * (1 << 8), FrameworkInfo.VersionNumber);
    }

    [Fact]
    public void SyncCall_passes_the_arguments_enters_its_own_tag_again_and_logs_a_failing_function_once()
    {
        using var t = new TestEngine();
        using var lua = new LuaEnv();
        lua.DoString("""
            calls = {}
            function record(...) calls[#calls + 1] = table.concat({...}, ",") end
            function nested(tag)
                CS.Orvex.Framework.Framework.SyncCall(tag, record, "inner")
                record("outer")
            end
            function fail() error("boom at the table") end
            """);
        var record = lua.Global.Get<LuaFunction>("record")!;

        FrameworkInfo.SyncCall("t1", record, "a", 2);
        FrameworkInfo.SyncCall("t1", record);
        FrameworkInfo.SyncCall("t1", lua.Global.Get<LuaFunction>("nested")!, "t1");
        FrameworkInfo.SyncCall("t-fail", lua.Global.Get<LuaFunction>("fail")!);

        var calls = lua.Global.Get<LuaTable>("calls")!.ToList<string>();
        Assert.Equal(["a,2", "", "inner", "outer"], calls);
        var errors = t.LogLines().Where(l => l.Contains("Framework.SyncCall, tag: t-fail", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(errors);
        Assert.Contains("[ERROR]", line, StringComparison.Ordinal);
        Assert.Contains("boom at the table", line, StringComparison.Ordinal);

        // The failed call released its tag's lock.
        var free = false;
        var other = new Thread(() =>
        {
            free = Monitor.TryEnter(FrameworkInfo.GetLocker("t-fail"));
            if (free) Monitor.Exit(FrameworkInfo.GetLocker("t-fail"));
        });
        other.Start();
        other.Join();
        Assert.True(free);
    }

    [Fact]
    public void One_tag_has_one_lock_even_when_threads_ask_for_a_new_tag_at_once()
    {
        const int threads = 8;
        using var start = new Barrier(threads);
        var locks = new object[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            locks[i] = FrameworkInfo.GetLocker("fresh-tag");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.All(locks, l => Assert.Same(locks[0], l));
        Assert.NotSame(locks[0], FrameworkInfo.GetLocker("another-tag"));
    }
}
