namespace EngineCore.Tests;

public sealed class AssetBundleTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        AssetDecoders.Reset();
        _folder.Dispose();
    }

    public static TheoryData<string> Loaders => ["file", "stream", "memory"];

    [Theory]
    [MemberData(nameof(Loaders))]
    public void A_written_bundle_reads_back_the_same_from_file_stream_and_memory(string loader)
    {
        var bytes = BundleFixture.Bundle();
        var bundle = Load(loader, bytes);

        Assert.Equal("lua_scripts", bundle.Name);
        Assert.Equal(
            ["Assets/LuaCode/LuaMain.lua.txt", "Assets/LuaCode/framework/System.lua.txt", "Assets/Data/blob.bytes", "Assets/Data/Empty.txt"],
            bundle.GetAllAssetNames());
        Assert.Equal(["Assets/Scenes/Main.scene.json"], bundle.GetAllScenePaths());
        foreach (var (name, content) in BundleFixture.Assets)
        {
            Assert.Equal(content, bundle.LoadBytes(name));
        }
        Assert.Equal("print('hello')", bundle.LoadText("Assets/LuaCode/LuaMain.lua.txt"));
        Assert.Equal([], bundle.LoadAsset<TextAsset>("Assets/Data/Empty.txt")!.Bytes);
        Assert.Null(bundle.LoadBytes("Assets/LuaCode/Missing.lua.txt"));
        Assert.Null(bundle.LoadAsset("Assets/Scenes/Main.scene.json"));
        Assert.Equal(4, bundle.LoadAllAssets().Length);
        Assert.Contains(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Asset_names_compare_ignoring_case_and_objects_are_shared()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bundle());
        var asset = bundle.LoadAsset<TextAsset>("assets/luacode/luamain.lua.txt");
        Assert.NotNull(asset);
        Assert.Equal("LuaMain.lua", asset.Name);
        Assert.Same(asset, bundle.LoadAsset("ASSETS/LUACODE/LUAMAIN.LUA.TXT"));
        Assert.True(bundle.Contains("assets/scenes/main.scene.json"));
        Assert.False(bundle.Contains("Assets/LuaCode/LuaMain"));
    }

    [Fact]
    public void Assets_decode_through_the_registered_decoders()
    {
        AssetDecoders.Register(".png", (name, bytes) => new TextAsset("texture:" + name, bytes));
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bundle("ui", [("Assets/UI/icon.png", [137, 80, 78, 71])]));
        Assert.Equal("texture:icon", bundle.LoadAsset("assets/ui/icon.png")!.Name);
    }

    [Fact]
    public void Unload_false_keeps_handed_out_objects_and_true_destroys_them()
    {
        var kept = AssetBundle.LoadFromMemory(BundleFixture.Bundle("a"));
        var keptAsset = kept.LoadAsset("Assets/LuaCode/LuaMain.lua.txt");
        kept.Unload(false);
        Assert.True(Object.IsAlive(keptAsset));
        Assert.False(Object.IsAlive(kept));
        Assert.DoesNotContain(kept, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Throws<InvalidOperationException>(() => kept.LoadAsset("Assets/LuaCode/LuaMain.lua.txt"));
        kept.Unload(true);
        Assert.True(Object.IsAlive(keptAsset));

        var destroyed = AssetBundle.LoadFromMemory(BundleFixture.Bundle("b"));
        var destroyedAsset = destroyed.LoadAsset("Assets/LuaCode/LuaMain.lua.txt");
        destroyed.Unload(true);
        Assert.False(Object.IsAlive(destroyedAsset));
    }

    [Fact]
    public void A_bundle_name_loads_once_at_a_time()
    {
        var path = _folder.File("lua_scripts.bundle");
        File.WriteAllBytes(path, BundleFixture.Bundle());
        var first = AssetBundle.LoadFromFile(path);

        var error = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(BundleFixture.Bundle("LUA_SCRIPTS"), "copy.bundle"));
        Assert.Contains("copy.bundle", error.Message);
        Assert.Contains("already loaded", error.Message);
        Assert.Contains(path, error.Message);

        first.Unload(false);
        AssetBundle.LoadFromMemory(BundleFixture.Bundle("LUA_SCRIPTS")).Unload(false);
    }

    [Fact]
    public void A_loaded_bundle_offers_its_scenes_until_unloaded()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bundle());
        ISceneSource source = bundle;
        Assert.Equal(["Assets/Scenes/Main.scene.json"], source.ScenePaths);
        foreach (var query in new[] { "Main", "main", "Assets/Scenes/Main", "assets/scenes/main.scene.json" })
        {
            Assert.True(source.TryGetScene(query, out var path, out var json), query);
            Assert.Equal("Assets/Scenes/Main.scene.json", path);
            Assert.Equal(BundleFixture.MainScene, json);
        }
        Assert.False(source.TryGetScene("Other", out _, out _));
        Assert.False(source.TryGetScene("LuaMain.lua.txt", out _, out _));

        bundle.Unload(false);
        Assert.Empty(source.ScenePaths);
        Assert.False(source.TryGetScene("Main", out _, out _));
    }

    [Fact]
    public void A_truncated_bundle_file_fails_with_the_file_named_at_every_cut()
    {
        var bytes = BundleFixture.Bundle();
        var path = _folder.File("cut.bundle");
        for (var length = 0; length < bytes.Length; length += Math.Max(1, length / 8))
        {
            File.WriteAllBytes(path, bytes[..length]);
            var error = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromFile(path));
            Assert.Equal(path, error.BundleSource);
        }
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 100)]
    [InlineData(3, 5000)]
    [InlineData(4, 70000)]
    public void Random_bytes_fail_as_a_bundle_error(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(bytes));
    }

    public static TheoryData<string, byte[], string> DamagedArchives => new()
    {
        { "no index", BundleFixture.RawZip(("a/0", [1])), "first archive entry is not the index" },
        { "index not first", BundleFixture.RawZip(("a/0", [1]), ("bundle.json", Index("x", "a/0", 1))), "first archive entry is not the index" },
        { "index not JSON", BundleFixture.RawZip(("bundle.json", BundleFixture.Utf8("{\"format\":1,"))), "not valid JSON" },
        { "index lacks a field", BundleFixture.RawZip(("bundle.json", BundleFixture.Utf8("{\"format\":1,\"name\":\"x\"}"))), "not valid JSON" },
        { "unknown format", BundleFixture.RawZip(("bundle.json", BundleFixture.Utf8("{\"format\":2,\"name\":\"x\",\"assets\":[]}"))), "format 2" },
        { "no bundle name", BundleFixture.RawZip(("bundle.json", BundleFixture.Utf8("{\"format\":1,\"name\":\"\",\"assets\":[]}"))), "no bundle name" },
        { "absent entry", BundleFixture.RawZip(("bundle.json", Index("x", "a/9", 1)), ("a/0", [1])), "names entry 'a/9', which the archive lacks" },
        { "sizes disagree", BundleFixture.RawZip(("bundle.json", Index("x", "a/0", 3)), ("a/0", [1, 2])), "the index says 3 bytes" },
        { "negative size", BundleFixture.RawZip(("bundle.json", Index("x", "a/0", -1)), ("a/0", [])), "size -1" },
        { "huge size", BundleFixture.RawZip(("bundle.json", Index("x", "a/0", 1L << 40)), ("a/0", [])), "size 1099511627776" },
        { "same name twice", BundleFixture.RawZip(("bundle.json", BundleFixture.Utf8(
            "{\"format\":1,\"name\":\"x\",\"assets\":[{\"name\":\"A\",\"entry\":\"a/0\",\"size\":1},{\"name\":\"a\",\"entry\":\"a/0\",\"size\":1}]}")),
            ("a/0", [1])), "listed twice" },
    };

    [Theory]
    [MemberData(nameof(DamagedArchives))]
    public void A_damaged_archive_names_what_is_wrong(string what, byte[] archive, string problem)
    {
        var error = Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(archive, "damaged.bundle"));
        Assert.StartsWith("Asset bundle damaged.bundle: ", error.Message);
        Assert.Contains(problem, error.Problem);
        Assert.True(error.Message.Length > 0, what);
    }

    [Fact]
    public void An_entry_that_inflates_past_its_declared_size_is_refused()
    {
        // A megabyte of zeros whose zip headers and index both claim ten bytes.
        var archive = BundleFixture.RawZip(("bundle.json", Index("bomb", "a/0", 10)), ("a/0", new byte[1 << 20]));
        ZipPatch.SetUncompressedSize(archive, "a/0", 10);
        var bundle = AssetBundle.LoadFromMemory(archive, "bomb.bundle");
        var error = Assert.Throws<AssetBundleException>(() => bundle.LoadBytes("a"));
        Assert.Contains("bomb.bundle", error.Message);
    }

    [Fact]
    public void A_changed_byte_inside_a_stored_entry_is_caught_by_its_checksum()
    {
        var archive = BundleFixture.Bundle("ui", [("icon.png", [.. Enumerable.Range(0, 64).Select(i => (byte)i)])]);
        var at = archive.AsSpan().IndexOf((ReadOnlySpan<byte>)[20, 21, 22, 23]);
        archive[at] ^= 0xFF;
        var bundle = AssetBundle.LoadFromMemory(archive, "flipped.bundle");
        var error = Assert.Throws<AssetBundleException>(() => bundle.LoadAsset("icon.png"));
        Assert.Contains("asset 'icon.png'", error.Problem);
        Assert.Contains("checksum", error.Problem);
    }

    [Fact]
    public void The_writer_refuses_names_that_the_reader_could_not_tell_apart()
    {
        Assert.Throws<ArgumentException>(() => BundleFixture.Bundle("x", [("A.txt", [1]), ("a.TXT", [2])]));
        Assert.Throws<ArgumentException>(() => BundleFixture.Bundle("x", [("", [1])]));
        Assert.Throws<ArgumentException>(() => BundleFixture.Bundle(" ", []));
        Assert.Equal(BundleFixture.Bundle(), BundleFixture.Bundle());
    }

    private AssetBundle Load(string loader, byte[] bytes)
    {
        switch (loader)
        {
            case "file":
                var path = _folder.File("bundle.zip");
                File.WriteAllBytes(path, bytes);
                return AssetBundle.LoadFromFile(path);
            case "stream":
                return AssetBundle.LoadFromStream(new ForwardOnlyStream(bytes));
            default:
                return AssetBundle.LoadFromMemory(bytes);
        }
    }

    private static byte[] Index(string name, string entry, long size) => BundleFixture.Utf8(
        $"{{\"format\":1,\"name\":\"{name}\",\"assets\":[{{\"name\":\"a\",\"entry\":\"{entry}\",\"size\":{size}}}]}}");
}
