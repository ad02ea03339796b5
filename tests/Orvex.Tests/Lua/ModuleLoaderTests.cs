using System.Runtime.CompilerServices;
using System.Text;
using EngineCore;
using LuaKit;
using Orvex.Framework.LuaBridge.Loaders;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua;

/// <summary>The module loader over a real engine bundle: asset names, tagged chunks, the kept text assets, disposal.</summary>
public sealed class ModuleLoaderTests : IDisposable
{
    private static readonly byte[] Tag = [0x1D, 0x4C, 0x4A];
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static AssetBundle Bundle(params (string Name, byte[] Bytes)[] assets)
    {
        using var archive = new MemoryStream();
        AssetBundleWriter.Write(archive, "lua_scripts", assets);
        return AssetBundle.LoadFromMemory(archive.ToArray(), "lua_scripts (test)");
    }

    private static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    [Theory]
    [InlineData("Assets/LuaCode", "a.b.c", "Assets/LuaCode/a/b/c.lua.txt")]
    [InlineData("Assets\\LuaCode", "a.b.c", "Assets/LuaCode/a/b/c.lua.txt")]
    [InlineData("Assets/LuaCode/", "LuaMain", "Assets/LuaCode/LuaMain.lua.txt")]
    [InlineData("", "LuaMain", "/LuaMain.lua.txt")]
    public void Module_names_become_asset_names_under_the_normalised_prefix(string prefix, string module, string asset)
    {
        var bundle = Bundle((asset, Text("return 1")));
        using var loader = new AssetBundleDecodableLoader(bundle, prefix);

        Assert.Equal(asset, loader.GetFullname(module));
        var name = module;
        Assert.Equal(Text("return 1"), loader.Load(ref name));
        Assert.Equal(module, name);
    }

    [Fact]
    public void The_one_argument_loader_names_begin_with_a_slash_and_a_suffix_can_be_chosen()
    {
        var bundle = Bundle(("x", Text("")));
        using var bare = new AssetBundleDecodableLoader(bundle);
        using var own = new AssetBundleDecodableLoader(bundle, "Lua", ".lua");

        Assert.Equal("/game/Door.lua.txt", bare.GetFullname("game.Door"));
        Assert.Equal("Lua/game/Door.lua", own.GetFullname("game.Door"));
    }

    public static TheoryData<string, byte[], byte[]?> Chunks => new()
    {
        { "plain source", Text("return 42"), Text("return 42") },
        { "empty asset", [], [] },
        { "five tagged bytes", [.. Tag, 0x41, 0x42], [.. Tag, 0x41, 0x42] },
        { "a tagged chunk", LuaChunkCodec.Encode(Text("return 'decoded'")), Text("return 'decoded'") },
        { "six tagged bytes the decoder cannot decode", [.. Tag, 1, 2, 3], null },
        { "a damaged tagged chunk", Damaged(LuaChunkCodec.Encode(Text("return 1"))), null },
    };

    private static byte[] Damaged(byte[] chunk)
    {
        chunk[^1] ^= 0x55;
        return chunk;
    }

    [Theory]
    [MemberData(nameof(Chunks))]
    public void Tagged_chunks_are_decoded_and_everything_else_passes_unchanged(string what, byte[] stored, byte[]? expected)
    {
        Assert.Equal(expected, LuaChunkDecoder.Decode(stored));

        using var loader = new AssetBundleDecodableLoader(Bundle(("Assets/LuaCode/m.lua.txt", stored)), "Assets/LuaCode");
        var name = "m";
        Assert.True(expected is null ? loader.Load(ref name) is null : expected.SequenceEqual(loader.Load(ref name)!), what);
    }

    [Fact]
    public void A_found_module_is_kept_so_the_bundle_is_asked_once_and_a_missing_one_is_asked_again()
    {
        var bundle = Bundle(("Assets/LuaCode/game/Door.lua.txt", Text("return 'door'")));
        using var loader = new AssetBundleDecodableLoader(bundle, "Assets/LuaCode");
        var door = "game.Door";
        var missing = "game.Window";

        Assert.NotNull(loader.Load(ref door));
        Assert.Null(loader.Load(ref missing));
        Assert.Equal(1, loader.CachedModuleCount);

        // The kept asset is served without asking the bundle, which would hand out a fresh one.
        EngineCore.Object.DestroyImmediate(bundle.LoadAsset("Assets/LuaCode/game/Door.lua.txt")!);
        Assert.Null(loader.Load(ref door));
        Assert.NotNull(bundle.LoadAsset("Assets/LuaCode/game/Door.lua.txt"));
    }

    [Fact]
    public void Dispose_empties_the_cache_at_once_and_unloads_the_bundle_on_the_main_thread_keeping_loaded_objects()
    {
        var bundle = Bundle(("Assets/LuaCode/m.lua.txt", Text("return 1")));
        var loader = new AssetBundleDecodableLoader(bundle, "Assets/LuaCode");
        var name = "m";
        Assert.NotNull(loader.Load(ref name));
        var asset = bundle.LoadAsset("Assets/LuaCode/m.lua.txt");

        loader.Dispose();
        loader.Dispose();

        Assert.Equal(0, loader.CachedModuleCount);
        Assert.True(EngineCore.Object.IsAlive(bundle));
        Assert.NotNull(loader.Load(ref name));

        _engine.Engine.RunFrames(1);

        Assert.False(EngineCore.Object.IsAlive(bundle));
        Assert.True(EngineCore.Object.IsAlive(asset));
        Assert.Null(loader.Load(ref name));
    }

    [Fact]
    public void A_loader_dropped_without_Dispose_still_unloads_its_bundle()
    {
        // The game installs the main-thread executor at start; the finaliser's thread only queues for it.
        AppKit.Executors.Install();
        var bundle = Bundle(("Assets/LuaCode/m.lua.txt", Text("return 1")));
        DropLoaderOver(bundle);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        _engine.Engine.RunFrames(1);

        Assert.False(EngineCore.Object.IsAlive(bundle));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropLoaderOver(AssetBundle bundle)
    {
        var loader = new AssetBundleDecodableLoader(bundle, "Assets/LuaCode");
        var name = "m";
        Assert.NotNull(loader.Load(ref name));
    }

    [Fact]
    public void PrintLog_reports_the_loads_served()
    {
        using var loader = new AssetBundleDecodableLoader(Bundle(("Assets/LuaCode/m.lua.txt", Text("return 1"))), "Assets/LuaCode");
        var name = "m";
        loader.Load(ref name);

        AssetBundleDecodableLoader.PrintLog();

        Assert.Contains(_engine.LogLines(), l => l.Contains("AssetBundleDecodableLoader: counter: ", StringComparison.Ordinal) && l.Contains(", load time: ", StringComparison.Ordinal) && l.Contains(", decrypt time: ", StringComparison.Ordinal));
    }
}
