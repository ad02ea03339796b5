using LuaKit.Cli;

namespace LuaKit.Tests.Runtime;

/// <summary>The scripts under Lua/ are named by what they call; each must run clean through the command-line runner.</summary>
public sealed class CliTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Lua"), "*.lua").OrderBy(f => f))
            if (!Path.GetFileName(f).StartsWith('_')) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Lua_script_passes(string script)
    {
        var (code, stdout, stderr) = Run(Path.Combine(AppContext.BaseDirectory, "Lua", script));
        Assert.True(code == 0, $"{script} failed:\n{stderr}\n{stdout}");
        Assert.Contains("ok", stdout);
    }

    [Fact]
    public void A_failing_script_exits_with_1_and_the_traceback_on_standard_error()
    {
        var file = Path.Combine(Path.GetTempPath(), $"lk_fail_{Guid.NewGuid():N}.lua");
        File.WriteAllText(file, "print('before')\nlocal function f() error('broken') end\nf()\n");
        try
        {
            var (code, stdout, stderr) = Run(file, "x");
            Assert.Equal(1, code);
            Assert.Equal("before", stdout.Trim());
            Assert.Contains(":2: broken", stderr);
            Assert.Contains("stack traceback:", stderr);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static (int, string, string) Run(string file, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ScriptRunner.Run(file, args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
