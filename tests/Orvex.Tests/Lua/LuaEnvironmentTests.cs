using LuaKit;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua;

/// <summary>The Lua environment set up once over the code bundle: native modules, the module loader, the flags.</summary>
public sealed class LuaEnvironmentTests : IDisposable
{
    private const string Dashes = "-----------------------------------";
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private string Work => Path.Combine(_engine.DataDir, "work");

    private void LoadCode(IReadOnlyDictionary<string, string> scripts, bool encodeLua = true, params string[] toolArguments)
    {
        CodeBundle.Ship(Work, scripts, encodeLua, toolArguments);
        Assert.Null(CodeBundle.Load(_engine.Engine).Error);
    }

    private static object? Run(string chunk) => LuaEnvironment.LuaEnv.DoString(chunk).FirstOrDefault();

    [Fact]
    public void After_the_set_up_scripts_see_the_four_flags_the_native_modules_and_the_code_bundle()
    {
        LoadCode(new Dictionary<string, string>
        {
            ["LuaMain"] = "return 'main ' .. require('game.util').twice(21)",
            ["game.util"] = "return { twice = function(n) return n * 2 end }",
        });

        FrameworkEnvironment.InitLuaEnvironment();

        Assert.Equal(true, Run("return LUA_LAUNCHER_BUNDLE and ENGINE_ANDROID and ENABLE_ADJUST and ENABLE_MAX"));
        Assert.Equal("[1,2]", Run("return require('cjson').encode({1, 2})"));
        Assert.Equal("main 42", Run("return require('LuaMain')"));
        foreach (var (name, _) in FrameworkEnvironment.NativeModules)
            Assert.Equal(true, Run($"return require('{name}') ~= nil"));
    }

    [Fact]
    public void The_set_up_logs_its_banners_in_module_order_and_a_second_call_changes_and_logs_nothing()
    {
        LoadCode(new Dictionary<string, string> { ["LuaMain"] = "return 1" });

        FrameworkEnvironment.InitLuaEnvironment();
        var lines = _engine.LogLines();
        FrameworkEnvironment.InitLuaEnvironment();

        Assert.Equal(lines.Length, _engine.LogLines().Length);
        Assert.Single(LuaEnvironment.LuaEnv.Loaders);
        string[] expected =
        [
            $"{Dashes} InitLuaEnvironment {Dashes}",
            .. FrameworkEnvironment.NativeModules.Select(m => $"{Dashes} {m.Banner} {Dashes}"),
            "Load Lua From AssetBundle",
        ];
        var logged = lines.Where(l => l.Contains("[DEBUG] FrameworkEnvironment: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("FrameworkEnvironment: ", StringComparison.Ordinal) + "FrameworkEnvironment: ".Length)..])
            .Where(expected.Contains)
            .ToArray();
        Assert.Equal(expected, logged);
        Assert.Equal(
            ["LoadRapidJson", "LoadLpeg", "LoadSkipListC", "LoadSprotoCore", "LoadCjson", "LoadCjsonSafe", "LoadSqlite3", "LoadRC4"],
            FrameworkEnvironment.NativeModules.Select(m => m.Banner));
    }

    [Fact]
    public void Without_a_code_bundle_the_set_up_fails_after_the_native_modules_and_is_not_tried_again()
    {
        var error = Assert.Throws<InvalidOperationException>(FrameworkEnvironment.InitLuaEnvironment);
        Assert.Contains("\"lua_scripts\" is not loaded", error.Message);

        Assert.True(FrameworkEnvironment.isLuaEnvironmentInitialized);
        FrameworkEnvironment.InitLuaEnvironment();
        Assert.Empty(LuaEnvironment.LuaEnv.Loaders);
        Assert.Equal("{}", Run("return require('cjson').encode({})"));
        Assert.Null(Run("return ENGINE_ANDROID"));
    }

    [Fact]
    public void A_chunk_key_setting_decodes_chunks_packed_with_that_key_and_a_malformed_one_is_named_not_shown()
    {
        const string chunkKey = "a1b2c3d4e5f60718293a4b5c6d7e8f90a1b2c3d4e5f60718293a4b5c6d7e8f90";
        LoadCode(new Dictionary<string, string> { ["LuaMain"] = "return 'own key'" }, true, "--chunk-key", chunkKey);
        // The tool ran in this process; the game starts from the decoder's default key.
        LuaKitProcessState.ResetChunkKey();
        FrameworkSettings.SetSecret(LuaChunkSettings.ChunkKeySetting, chunkKey);

        FrameworkEnvironment.InitLuaEnvironment();

        Assert.Equal("own key", Run("return require('LuaMain')"));

        FrameworkSettings.SetSecret(LuaChunkSettings.ChunkKeySetting, "not-hex");
        var error = Assert.Throws<InvalidOperationException>(LuaChunkSettings.Apply);
        Assert.Contains("\"orvex.lua.chunk_key\" must be 64 hexadecimal digits", error.Message);
        Assert.DoesNotContain("not-hex", error.Message);
    }

    [Fact]
    public void Plain_source_scripts_load_as_they_are()
    {
        LoadCode(new Dictionary<string, string> { ["LuaMain"] = "return 'plain'" }, encodeLua: false);

        FrameworkEnvironment.InitLuaEnvironment();

        Assert.Equal("plain", Run("return require('LuaMain')"));
        var missing = Assert.Throws<LuaException>(() => Run("return require('game.Missing')"));
        Assert.Contains("game.Missing", missing.Message);
    }

    [Fact]
    public void A_module_error_names_the_modules_file_in_the_content_and_a_missing_module_names_the_entry_tried()
    {
        LoadCode(new Dictionary<string, string>
        {
            ["game.Broken"] = "local M = {}\nfunction M.fail()\n  error('broken on purpose')\nend\nreturn M",
        });
        FrameworkEnvironment.InitLuaEnvironment();

        var failed = Assert.Throws<LuaException>(() => Run("require('game.Broken').fail()"));
        Assert.StartsWith("lua/game/Broken.lua.txt:3: broken on purpose", failed.Message);
        Assert.Contains("lua/game/Broken.lua.txt:3: in function", failed.LuaTraceback);

        var missing = Assert.Throws<LuaException>(() => Run("require('game.Nope')"));
        Assert.Contains("no field package.preload['game.Nope']", missing.Message);
        Assert.Contains("no file 'Assets/LuaCode/game/Nope.lua.txt'", missing.Message);
        Assert.DoesNotContain("registered loaders", missing.Message);
    }

    [Fact]
    public void Disposing_the_environment_disposes_its_loader_which_unloads_the_code_bundle_and_the_next_use_starts_afresh()
    {
        LoadCode(new Dictionary<string, string> { ["LuaMain"] = "return 1" });
        FrameworkEnvironment.InitLuaEnvironment();
        var first = LuaEnvironment.LuaEnv;
        var bundle = FrameworkEnvironment.luaCodeBundle!.AssetBundle;

        LuaEnvironment.Dispose();
        _engine.Engine.RunFrames(1);

        Assert.True(first.IsDisposed);
        Assert.False(EngineCore.Object.IsAlive(bundle));
        Assert.NotSame(first, LuaEnvironment.LuaEnv);
        Assert.Empty(LuaEnvironment.LuaEnv.Loaders);
    }

    [Fact]
    public void The_environment_steps_each_frame_so_a_waiting_coroutine_resumes()
    {
        Run("done = false; async(function() coroutine.yield(); done = true end)");
        Assert.Equal(false, Run("return done"));

        _engine.Engine.RunFrames(2);

        Assert.Equal(true, Run("return done"));
    }
}
