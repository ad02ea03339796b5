/*
 * Covers how the framework's bundle environment is built from a manifest and used to find and load
 * bundles. Tests first ship a code bundle or pack small ones below the engine's data folder, then
 * call FrameworkEnvironment and inspect its shared Environment. Order matters there: a manifest
 * must be in place before InitBundleEnvironment, and that call must come before LoadCodeBundle.
 * Two tests leave out a step on purpose to pin the resulting error.
 */
using BundleKit;
using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua;

/// <summary>The bundle environment over the manifest in force, bundle presence, and the code-bundle load.</summary>
public sealed class BundleEnvironmentTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each test has its own engine, which Dispose
    /// then ends.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Packing happens in this separate folder; a bundle counts as shipped or downloaded only once
    /// it is copied to one of the BundleFolders.
    /// </summary>
    private string Work => Path.Combine(_engine.DataDir, "work");

    /// <summary>
    /// The rows sit on both sides of each limit, and a limit belongs to the higher step: 8192 MB
    /// gives 500 but 8191 gives 400. Any positive size below 1024 gives 100, and zero or a negative
    /// size gives 0.
    /// </summary>
    [Theory]
    [InlineData(16384, 500)]
    [InlineData(8192, 500)]
    [InlineData(8191, 400)]
    [InlineData(4096, 400)]
    [InlineData(4095, 300)]
    [InlineData(2048, 300)]
    [InlineData(2047, 200)]
    [InlineData(1024, 200)]
    [InlineData(1023, 100)]
    [InlineData(1, 100)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void The_cache_capacity_follows_the_device_memory(long megabytes, int capacity) =>
        Assert.Equal(capacity, BundleEnvironment.CacheCapacityFor(megabytes));

    [Fact]
    public void Each_build_makes_a_new_environment_over_the_manifest_in_force()
    {
        var shipped = CodeBundle.Ship(Work, new Dictionary<string, string> { ["LuaMain"] = "return 1" });

        FrameworkEnvironment.InitBundleEnvironment();
        var environment = FrameworkEnvironment.Environment;
        var first = environment.manager!;
        // No remote manifest has been set yet, so the one shipped with the package is in force.
        Assert.Same(environment.PackageManifest, first.Manifest);
        Assert.Equal(BundleEnvironment.CacheCapacityFor(BundleEnvironment.SystemMemorySize), first.CacheCapacity);
        Assert.True(BundleEnvironment.SystemMemorySize > 0);
        var builder = Assert.IsType<FrameworkBundleLoaderBuilder>(environment.builder);
        Assert.Equal(new Uri(BundleFolders.ReadOnlyDirectory), builder.BaseUri);
        Assert.Equal("lua_scripts", environment.pathInfoParser!.Parse("Assets/LuaCode/LuaMain.lua.txt")!.BundleName);
        Assert.NotNull(environment.resources);

        // A remote manifest takes precedence over the package's. It reuses the shipped bundle
        // list, so the two differ as objects and in version, and Assert.Same shows which one was
        // taken.
        var remote = new BundleManifest { Version = "2", BundleInfos = shipped.BundleInfos };
        environment.RemoteManifest = remote;
        FrameworkEnvironment.InitBundleEnvironment();
        Assert.NotSame(first, environment.manager);
        Assert.Same(remote, environment.manager!.Manifest);
    }

    [Fact]
    public void Without_any_manifest_the_environment_and_the_presence_test_fail_clearly()
    {
        // Nothing was shipped in this test, so there is neither a package manifest nor a remote
        // one.
        var build = Assert.Throws<InvalidOperationException>(FrameworkEnvironment.InitBundleEnvironment);
        Assert.Contains("no manifest", build.Message);
        Assert.Throws<InvalidOperationException>(() => FrameworkEnvironment.IsBundleExists("lua_scripts"));
    }

    [Fact]
    public void A_bundle_exists_when_its_file_is_in_any_of_the_three_places()
    {
        var packer = new ContentPacker(Work).File("a/x.txt", "a").File("b/x.txt", "b").File("c/x.txt", "c").File("d/x.txt", "d");
        var manifest = packer.Pack("5", """
            { "name": "shipped", "folder": "a" }, { "name": "downloaded", "folder": "b" },
            { "name": "packed", "folder": "c" }, { "name": "missing", "folder": "d" }
            """);
        // The manifest lists four bundles, but only three files are copied, each to a different
        // place. "missing" is therefore listed without a file and gives false, while "nowhere" is
        // not listed and throws.
        packer.CopyManifest(BundleFolders.ReadOnlyDirectory);
        packer.CopyBundle(manifest.GetBundleInfo("shipped")!, BundleFolders.ReadOnlyDirectory);
        packer.CopyBundle(manifest.GetBundleInfo("downloaded")!, BundleFolders.StorableDirectory);
        packer.CopyBundle(manifest.GetBundleInfo("packed")!, ContentPacker.AssetPackFolder);

        Assert.True(FrameworkEnvironment.IsBundleExists("shipped"));
        Assert.True(FrameworkEnvironment.IsBundleExists("downloaded"));
        Assert.True(FrameworkEnvironment.IsBundleExists("packed"));
        Assert.False(FrameworkEnvironment.IsBundleExists("missing"));
        var unlisted = Assert.Throws<InvalidOperationException>(() => FrameworkEnvironment.IsBundleExists("nowhere"));
        Assert.Contains("\"nowhere\"", unlisted.Message);
    }

    [Fact]
    public void LoadCodeBundle_keeps_the_loaded_bundle_and_then_calls_onFinish()
    {
        CodeBundle.Ship(Work, new Dictionary<string, string> { ["LuaMain"] = "return 1" });
        // A counter and not a flag, so that a second call of onFinish would be noticed.
        var finished = 0;

        var routine = CodeBundle.Load(_engine.Engine, () => finished++);

        Assert.Null(routine.Error);
        Assert.Equal(1, finished);
        Assert.Equal("lua_scripts", FrameworkEnvironment.luaCodeBundle!.Name);
        Assert.Contains(_engine.LogLines(), l => l.EndsWith("FrameworkEnvironment: ----------------------------------- LoadCodeBundle -----------------------------------", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_code_load_is_logged_and_onFinish_is_never_called()
    {
        var manifest = CodeBundle.Ship(Work, new Dictionary<string, string> { ["LuaMain"] = "return 1" });
        // Only the bundle file goes. The manifest stays, so the environment can still be built and
        // the failure comes from the load itself.
        File.Delete(BundleFolders.ReadOnlyPathOf(manifest.GetBundleInfo("lua_scripts")!));
        var finished = 0;

        var routine = CodeBundle.Load(_engine.Engine, () => finished++);

        // The routine deals with the failed load itself: it logs the error and ends normally, so
        // callers can't detect the failure through Error.
        Assert.Null(routine.Error);
        Assert.Equal(0, finished);
        Assert.Null(FrameworkEnvironment.luaCodeBundle);
        Assert.Contains(_engine.LogLines(), l => l.Contains("[ERROR] FrameworkEnvironment: Load Code Error:Bundle 'lua_scripts'", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadCodeBundle_before_the_bundle_environment_fails_at_its_first_step()
    {
        // No frame is stepped here: a routine runs up to its first wait as it is started, so the
        // exception is already in Error. Had onFinish been called, Assert.Fail would have left an
        // exception of another type there.
        var routine = FrameworkEnvironment.Environment.StartRoutine(FrameworkEnvironment.Environment.LoadCodeBundle(() => Assert.Fail("called")));

        Assert.True(routine.IsDone);
        Assert.IsType<InvalidOperationException>(routine.Error);
    }

    [Fact]
    public void CheckUpdate_ends_at_the_end_of_the_frame_without_calling_onFinish()
    {
        // The routine is still waiting after its start, and one engine step brings the end of
        // frame it waits for. A call of onFinish would show up as a non-null Error.
        var routine = FrameworkEnvironment.Environment.StartRoutine(FrameworkEnvironment.Environment.CheckUpdate(() => Assert.Fail("called")));
        Assert.False(routine.IsDone);

        _engine.Engine.Step();

        Assert.True(routine.IsDone);
        Assert.Null(routine.Error);
    }
}
