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

    [Fact]
    public async Task Print_writes_the_bytes_of_its_lines_to_standard_output_as_they_are()
    {
        var file = Path.Combine(Path.GetTempPath(), $"lk_bytes_{Guid.NewGuid():N}.lua");
        File.WriteAllText(file, "print('\\xE9')\nprint('caf\\xC3\\xA9', '\\xFF\\0x')\n");
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LuaKit.Cli.dll"));
            start.ArgumentList.Add(file);
            using var process = System.Diagnostics.Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            using var stdout = new MemoryStream();
            await process.StandardOutput.BaseStream.CopyToAsync(stdout);
            await process.WaitForExitAsync();

            Assert.True(process.ExitCode == 0, await stderr);
            Assert.Equal(new byte[] { 0xE9, 0x0A, 0x63, 0x61, 0x66, 0xC3, 0xA9, 0x09, 0xFF, 0x00, 0x78, 0x0A }, stdout.ToArray());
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
