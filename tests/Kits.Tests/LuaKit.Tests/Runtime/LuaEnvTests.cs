using LuaKit;

namespace LuaKit.Tests.Runtime;

public sealed class LuaEnvTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void DoString_returns_every_result_as_csharp_values()
    {
        var r = _env.DoString("return 1, 2.5, 'x', true, nil, {}, function() end");
        Assert.Equal(7, r.Length);
        Assert.Equal(1L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTable>(r[5]);
        Assert.IsType<LuaFunction>(r[6]);
    }

    [Fact]
    public void Errors_name_the_chunk_and_line_and_carry_the_traceback()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("local a = 1\nerror('boom')", "LuaBehaviour(Door)"));
        Assert.Equal("LuaBehaviour(Door):2: boom", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("LuaBehaviour(Door):2", e.LuaTraceback);
    }

    [Fact]
    public void Syntax_errors_name_the_chunk()
    {
        var e = Assert.Throws<LuaException>(() => _env.DoString("return +", "broken"));
        Assert.StartsWith("broken:1:", e.Message);
    }

    [Fact]
    public void Precompiled_chunks_are_refused()
    {
        var bytes = _env.DoString("return string.dump(function() return 1 end)")[0] as string;
        var e = Assert.Throws<LuaException>(() => _env.DoBytes(System.Text.Encoding.Latin1.GetBytes(bytes!), "bin"));
        Assert.Contains("binary", e.Message);
    }

    [Theory]
    [InlineData("load(code)")]
    [InlineData("load(code, 'dumped', 'b')")]
    [InlineData("load(code, 'dumped', 'bt', {})")]
    [InlineData("load(function() local c = code; code = nil; return c end, 'reader', 'b')")]
    [InlineData("loadfile(path, 'b')")]
    [InlineData("loadfile(path)")]
    public void Scripts_load_source_text_only_whatever_mode_they_ask(string call)
    {
        var path = Path.Combine(Path.GetTempPath(), "luakit-dumped-" + Guid.NewGuid().ToString("N") + ".luac");
        try
        {
            _env.Global["path"] = path;
            var r = _env.DoString($"""
                code = string.dump(function() return 1 end)
                local out = io.open(path, "wb"); out:write(code); out:close()
                local f, e = {call}
                return f == nil, e, pcall(dofile, path)
                """, "binary");
            Assert.Equal(true, r[0]);
            Assert.Contains("attempt to load a binary chunk", (string)r[1]!);
            Assert.Equal(false, r[2]);
            Assert.Contains("attempt to load a binary chunk", (string)r[3]!);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Text_loading_keeps_its_forms_and_native_libraries_cannot_be_opened()
    {
        var path = Path.Combine(Path.GetTempPath(), "luakit-text-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(path, "#!/usr/bin/env lua\nreturn (x or 0) + 1");
        try
        {
            _env.Global["path"] = path;
            var r = _env.DoString("""
                local parts = { "return ", "...", " * 2" }
                local i = 0
                local read = load(function() i = i + 1; return parts[i] end)
                local fenv = load("return x", "scoped", "t", { x = 7 })
                local nilenv = load("return x", "noenv", "t", nil)
                local file = loadfile(path, "t", { x = 4 })
                local bad, msg = load("return +", "=broken")
                return read(21), fenv(), (pcall(nilenv)), file(), debug.getinfo(file, "S").source, dofile(path),
                    msg, package.loadlib, select("#", load("return 1"))
                """, "text");
            Assert.Equal(new object?[] { 42L, 7L, false, 5L, "@" + path, 1L }, r[..6]);
            Assert.StartsWith("broken:1:", (string)r[6]!);
            Assert.Null(r[7]);
            Assert.Equal(1L, r[8]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void An_environment_table_receives_the_chunks_globals()
    {
        var scope = _env.NewTable();
        var meta = _env.NewTable();
        meta["__index"] = _env.Global;
        scope.Metatable = meta;
        scope["target"] = "door";
        var r = _env.DoString("shared = target .. '!'; return shared, print ~= nil", "scoped", scope);
        Assert.Equal("door!", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("door!", scope.RawGet("shared"));
        Assert.Null(_env.Global["shared"]);
    }

    [Fact]
    public void Require_asks_the_loaders_in_order_and_uses_the_rewritten_name_as_chunk_name()
    {
        var asked = new List<string>();
        _env.AddLoader((ref string name) => { asked.Add("first:" + name); return null; });
        _env.AddLoader((ref string name) =>
        {
            asked.Add("second:" + name);
            if (name != "a.b") return null;
            name = "Assets/LuaCode/a/b.lua.txt";
            return "local n = ...; return { name = n, fail = function() error('inside') end }"u8.ToArray();
        });
        var module = (LuaTable)_env.Require("a.b")!;
        Assert.Equal("a.b", module["name"]);
        Assert.Equal(new[] { "first:a.b", "second:a.b" }, asked);
        // The module is cached by require: no loader is asked again.
        _env.Require("a.b");
        Assert.Equal(2, asked.Count);
        var e = Assert.Throws<LuaException>(() => ((LuaFunction)module["fail"]!).Call());
        Assert.StartsWith("Assets/LuaCode/a/b.lua.txt:1: inside", e.Message);
    }

    [Fact]
    public void Require_of_a_missing_module_names_each_file_a_folder_loader_tried_and_sums_up_the_other_loaders()
    {
        var folder = Directory.CreateTempSubdirectory("lk-missing-").FullName;
        try
        {
            _env.AddLoader(new LuaFolderLoader(folder).AsLoader());
            _env.AddLoader((ref string _) => null);

            var e = Assert.Throws<LuaException>(() => _env.Require("game.helper"));

            Assert.Contains("module 'game.helper' not found:", e.Message);
            Assert.Contains("\n\tno field package.preload['game.helper']", e.Message);
            Assert.Contains($"\n\tno file '{Path.Combine(folder, "game", "helper.lua")}'\n\tno file '{Path.Combine(folder, "game", "helper", "init.lua")}'", e.Message);
            Assert.EndsWith("'\n\tno module 'game.helper' in the registered loaders", e.Message);
            Assert.DoesNotContain("\n\t\n", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Require_of_an_unknown_module_fails_without_touching_the_file_system()
    {
        File.WriteAllText(Path.Combine(Environment.CurrentDirectory, "lk_fs_probe.lua"), "return 1");
        try
        {
            var e = Assert.Throws<LuaException>(() => _env.Require("lk_fs_probe"));
            Assert.Contains("module 'lk_fs_probe' not found", e.Message);
            Assert.Contains("no module 'lk_fs_probe' in the registered loaders", e.Message);
        }
        finally
        {
            File.Delete(Path.Combine(Environment.CurrentDirectory, "lk_fs_probe.lua"));
        }
    }

    [Theory]
    [InlineData("syntax", "return +", "error loading module 'm'")]
    [InlineData("throws", null, "module 'm' loader: System.IO.IOException: disk gone")]
    public void A_failing_loader_makes_require_fail_with_a_clear_message(string kind, string? source, string expected)
    {
        _env.AddLoader((ref string name) => kind == "throws"
            ? throw new IOException("disk gone")
            : System.Text.Encoding.UTF8.GetBytes(source!));
        var e = Assert.Throws<LuaException>(() => _env.DoString("require('m')", "caller"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Dispose_makes_every_later_use_fail_clearly()
    {
        var env = new LuaEnv();
        var t = env.NewTable();
        var f = (LuaFunction)env.DoString("return function() return 1 end")[0]!;
        env.Dispose();
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => t["x"]);
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => env.Global);
        t.Dispose();
    }

    [Fact]
    public void Typed_calls_of_a_held_function_leave_the_stack_as_they_found_it_whatever_happens()
    {
        var r = _env.DoString("return function(a, b) return a + b end, function() return {} end, function() error('boom') end");
        var (add, table, raise) = ((LuaFunction)r[0]!, (LuaFunction)r[1]!, (LuaFunction)r[2]!);
        int top = Interop.LuaApi.lua_gettop(_env.State);

        Assert.Equal(3.5, add.Call<double, double, double>(1, 2.5));
        var cast = Assert.Throws<InvalidCastException>(() => table.Call<double>());
        Assert.Contains("result of a Lua function", cast.Message);
        var raised = Assert.Throws<LuaException>(() => raise.Call<double>());
        Assert.Contains("boom", raised.Message);
        Assert.Contains("stack traceback:", raised.LuaTraceback);
        Assert.Equal(top, Interop.LuaApi.lua_gettop(_env.State));

        Exception? other = null;
        var t = new Thread(() => other = Record.Exception(() => add.Call<double, double, double>(1, 2)));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(other);
        add.Dispose();
        Assert.Throws<ObjectDisposedException>(() => add.Call<double, double, double>(1, 2));
        Assert.Equal(top, Interop.LuaApi.lua_gettop(_env.State));
    }

    [Fact]
    public void Use_from_another_thread_is_refused()
    {
        Exception? caught = null;
        var t = new Thread(() => caught = Record.Exception(() => _env.DoString("return 1")));
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("belongs to thread", caught!.Message);
    }
}
