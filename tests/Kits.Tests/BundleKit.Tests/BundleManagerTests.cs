using BundleKit.Tests.Support;
using EngineCore;

namespace BundleKit.Tests;

/// <summary>The bundle manager over real bundle files: loads, dependencies, the cache, and damaged or hostile input.</summary>
public sealed class BundleManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly BundleShelf _shelf;

    public BundleManagerTests() => _shelf = new BundleShelf(Path.Combine(_engine.DataDir, "shelf"));

    public void Dispose() => _engine.Dispose();

    private (BundleManager Manager, FolderLoaderBuilder Builder) Manager(int capacity = 0)
    {
        var builder = new FolderLoaderBuilder(AbstractLoaderBuilder.ToBaseUri(_shelf.Folder));
        return (new BundleManager(_shelf.Manifest, builder, capacity), builder);
    }

    private T Wait<T>(IProgressResult<float, T> result)
    {
        _engine.RunUntil(() => result.IsDone);
        Assert.Null(result.Exception);
        return result.Result!;
    }

    private Exception Failure<T>(IProgressResult<float, T> result)
    {
        _engine.RunUntil(() => result.IsDone);
        return Assert.IsAssignableFrom<Exception>(result.Exception);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Texts_and_bytes_load_by_asset_name_plain_or_enciphered(bool encrypt)
    {
        _shelf.Add("lua_scripts", encrypt, null, ("Assets/LuaCode/LuaMain.lua.txt", "print('main')"), ("Assets/LuaCode/a/b.lua.txt", "return 1"));
        var (manager, _) = Manager();

        using var bundle = Wait(manager.LoadBundle("lua_scripts"));

        Assert.Equal("print('main')", bundle.AssetBundle.LoadText("assets/luacode/luamain.lua.txt"));
        Assert.Equal("return 1"u8.ToArray(), bundle.AssetBundle.LoadBytes("Assets/LuaCode/a/b.lua.txt"));
        Assert.Equal("LuaMain.lua", bundle.AssetBundle.LoadAsset<TextAsset>("Assets/LuaCode/LuaMain.lua.txt")!.Name);
    }

    [Fact]
    public void Dependencies_load_first_and_stay_while_the_dependent_is_held()
    {
        _shelf.Add("base", false, null, ("Assets/base.txt", "base"));
        _shelf.Add("mid", false, ["base"], ("Assets/mid.txt", "mid"));
        _shelf.Add("top", true, ["mid", "base"], ("Assets/top.txt", "top"));
        var (manager, builder) = Manager();

        var top = Wait(manager.LoadBundle("top"));

        Assert.Equal(["top", "mid", "base"], builder.Created.AsEnumerable().Reverse());
        Assert.Equal(["base", "mid", "top"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));
        top.Dispose();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unheld_bundles_stay_cached_up_to_the_capacity_and_the_least_recently_used_goes_first()
    {
        foreach (var name in new[] { "a", "b", "c" }) _shelf.Add(name, false, null, ($"Assets/{name}.txt", name));
        var (manager, builder) = Manager(capacity: 2);

        var a = Wait(manager.LoadBundle("a"));
        var aBundle = a.AssetBundle;
        Wait(manager.LoadBundle("b")).Dispose();
        a.Dispose();
        Assert.Equal(["b", "a"], manager.CachedBundleNames);

        Wait(manager.LoadBundle("c")).Dispose();
        Assert.Equal(["a", "c"], manager.CachedBundleNames);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), x => x.Name == "b");

        using var again = Wait(manager.LoadBundle("a"));
        Assert.Same(aBundle, again.AssetBundle);
        Assert.Equal(["a", "b", "c"], builder.Created);
        Assert.Equal(["c"], manager.CachedBundleNames);
    }

    [Fact]
    public void Loads_of_one_bundle_at_once_share_one_loader()
    {
        _shelf.Add("a", false, null, ("Assets/a.txt", "a"));
        var (manager, builder) = Manager();

        var first = manager.LoadBundle("a");
        var second = manager.LoadBundle("a");
        using var one = Wait(first);
        using var two = Wait(second);

        Assert.Same(one.AssetBundle, two.AssetBundle);
        Assert.Equal(["a"], builder.Created);
    }

    // Disposed while the bundle's file is read on a worker (a restart while a scene's bundle loads): the bundle that
    // arrives afterwards must not stay loaded with nobody to unload it, or its name is taken for every later manager.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_load_under_way_when_the_manager_is_disposed_fails_and_leaves_its_bundle_free_for_the_next_manager(bool encrypt, bool withDependency)
    {
        if (withDependency) _shelf.Add("base", encrypt, null, ("Assets/base.txt", "base"));
        _shelf.Add("a", encrypt, withDependency ? ["base"] : null, ("Assets/a.txt", "a"));
        var (manager, _) = Manager();

        var load = manager.LoadBundle("a");
        manager.Dispose();

        Assert.Contains("disposed", Failure(load).Message);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Contains("disposed", Failure(manager.LoadBundle("a")).Message);
        using var again = Wait(Manager().Manager.LoadBundle("a"));
        Assert.Equal("a", again.AssetBundle.LoadText("Assets/a.txt"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("wrong key")]
    [InlineData("missing")]
    public void A_damaged_or_missing_bundle_gives_an_error_result_naming_it(string damage)
    {
        var record = _shelf.Add("a", damage == "wrong key", null, ("Assets/a.txt", new string('x', 5000)));
        var path = Path.Combine(_shelf.Folder, record.Filename);
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
            case "garbage": new Random(1).NextBytes(bytes); File.WriteAllBytes(path, bytes); break;
            case "wrong key": record.Encoding = ""; break;
            case "missing": File.Delete(path); break;
        }
        var (manager, builder) = Manager();

        var error = Failure(manager.LoadBundle("a"));

        Assert.Contains("'a'", error.Message);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Only damage is the file's fault (a fresh copy would load); the builder hears of it before the result fails.
        var damaged = damage != "missing";
        Assert.Equal(damaged, Assert.IsType<BundleException>(error).IsDamaged);
        Assert.Equal(damaged ? ["a"] : [], builder.Damaged.Select(d => d.Bundle));
    }

    [Fact]
    public void Damage_that_a_read_finds_after_the_load_is_reported_once_within_the_read()
    {
        // A stored (not deflated) entry lies in the file as it is, so its bytes can be flipped where they are.
        const string Content = "stored content that a flipped byte damages";
        var record = _shelf.Add("a", false, null, ("Assets/a.zip", Content), ("Assets/b.txt", "intact"));
        var path = Path.Combine(_shelf.Folder, record.Filename);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(Content)) + 3] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        var (manager, builder) = Manager();
        using var bundle = Wait(manager.LoadBundle("a"));
        Assert.Empty(builder.Damaged);

        var first = Assert.Throws<AssetBundleException>(() => bundle.AssetBundle.LoadBytes("Assets/a.zip"));
        Assert.Throws<AssetBundleException>(() => bundle.AssetBundle.LoadBytes("Assets/a.zip"));

        Assert.True(first.IsDamaged);
        Assert.Contains("checksum", first.Problem);
        // Heard within the read itself (no frame ran), and once for the file however many reads fail.
        var heard = Assert.Single(builder.Damaged);
        Assert.Equal(("a", first.Problem), (heard.Bundle, heard.Damage.Problem));
        Assert.Equal("intact", bundle.AssetBundle.LoadText("Assets/b.txt"));
    }

    // The entry holds what was packed, so a fresh copy of the file would fail the same: the load of that asset fails,
    // naming it and the decoder's reason, and the file is not reported damaged.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_asset_its_decoder_cannot_read_fails_its_own_load_and_the_bundle_is_not_reported_damaged(bool encrypt)
    {
        _shelf.Add("art", encrypt, null, ("Assets/Art/tile.png", "not an image"), ("Assets/Art/notes.txt", "notes"));
        var (manager, builder) = Manager(capacity: 1);
        var resources = new BundleResources(new AutoMappingPathInfoParser(_shelf.Manifest), manager);

        var error = Failure(resources.LoadAssetAsync("Assets/Art/tile.png"));
        var again = Failure(resources.LoadAssetAsync("Assets/Art/tile.png"));

        var undecodable = Assert.IsType<AssetBundleException>(error);
        Assert.False(undecodable.IsDamaged);
        Assert.Contains("asset 'Assets/Art/tile.png' cannot be decoded", error.Message);
        Assert.Contains("The image 'tile'", error.Message);
        Assert.Equal(error.Message, again.Message);
        Assert.Empty(builder.Damaged);
        Assert.Equal("notes", Assert.IsType<TextAsset>(Wait(resources.LoadAssetAsync("Assets/Art/notes.txt"))).Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.bundle")]
    [InlineData("sub/inner.bundle")]
    [InlineData("sub\\inner.bundle")]
    [InlineData("..")]
    public void A_record_whose_file_name_could_leave_its_folder_is_refused_naming_the_record(string filename)
    {
        var record = _shelf.Add("hostile", false, null, ("Assets/a.txt", "a"));
        record.Filename = filename;
        var (manager, _) = Manager();

        var load = manager.LoadBundle("hostile");
        // Refused when its loader is made, it still ends in a later frame, once the caller has registered its callbacks.
        Assert.False(load.IsDone);
        var error = Failure(load);

        Assert.Contains("'hostile'", error.Message);
        Assert.Throws<BundleException>(() => BundleFolders.StorablePathOf(record));
        Assert.Throws<BundleException>(() => BundleFolders.ExistsInReadOnly(record));
    }

    [Fact]
    public void Unknown_names_and_dependency_cycles_are_errors()
    {
        _shelf.Add("x", false, ["y"], ("Assets/x.txt", "x"));
        _shelf.Add("y", false, ["x"], ("Assets/y.txt", "y"));
        var (manager, _) = Manager();

        Assert.Contains("not in the manifest", Failure(manager.LoadBundle("nope")).Message);
        Assert.Contains("x -> y -> x", Failure(manager.LoadBundle("x")).Message);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_bundle_in_a_folder_that_plays_the_asset_pack_loads_through_its_jar_address()
    {
        var packRoot = Path.Combine(_engine.DataDir, "assetpacks", "bundles");
        var pack = new BundleShelf(packRoot);
        var record = pack.Add("packed", true, null, ("Assets/p.txt", "from the pack"));
        var builder = new FolderLoaderBuilder(new Uri($"jar:file://{packRoot}!/assets/assetpack/"));
        var manager = new BundleManager(pack.Manifest, builder);

        using var bundle = Wait(manager.LoadBundle("packed"));
        Assert.Equal("from the pack", bundle.AssetBundle.LoadText("Assets/p.txt"));

        var escape = new FolderLoaderBuilder(new Uri($"jar:file://{packRoot}!/assets/assetpack/../../"));
        Assert.Contains("refused", Failure(new BundleManager(pack.Manifest, escape).LoadBundle(record.Name)).Message);
    }

    [Fact]
    public void Results_complete_on_the_main_thread_in_a_later_frame()
    {
        _shelf.Add("a", false, null, ("Assets/a.txt", "a"));
        var (manager, _) = Manager();
        var calledOn = 0;

        var result = manager.LoadBundle("a");
        result.OnCallback(_ => calledOn = Environment.CurrentManagedThreadId);
        Assert.False(result.IsDone);
        Wait(result).Dispose();

        Assert.Equal(_engine.Engine.MainThreadId, calledOn);
    }
}
