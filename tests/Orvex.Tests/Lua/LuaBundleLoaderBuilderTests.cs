using BundleKit;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua;

/// <summary>The shared bundle decryptor from the settings, and the builder whose loaders a Lua script makes.</summary>
public sealed class LuaBundleLoaderBuilderTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static LuaBundleLoaderBuilder NewBuilder() => new(AbstractLoaderBuilder.ToBaseUri(BundleFolders.ReadOnlyDirectory), true);

    [Fact]
    public void The_decryptor_is_made_once_and_shared()
    {
        var decryptor = LuaBundleLoaderBuilder.GetDecryptor();

        Assert.IsType<AesCtrStreamDecryptor>(decryptor);
        Assert.Same(decryptor, LuaBundleLoaderBuilder.GetDecryptor());
        Assert.Same(decryptor, NewBuilder().Decryptor);
        Assert.True(NewBuilder().UseCache);
    }

    [Fact]
    public void Configured_key_and_vector_decipher_bundles_packed_with_them()
    {
        const string key = "K7mP2qR9sT4vW8xZ", iv = "N3bC6dF1gH5jL0kM";
        _engine.WriteResource("application.android.properties", $"{FrameworkSettings.BundleKeySetting} = {key}\n{FrameworkSettings.BundleIvSetting} = {iv}\n");
        var packer = new ContentPacker(Path.Combine(_engine.DataDir, "work")).File("s/t.txt", "own cipher");
        var manifest = packer.PackWith(key, iv, "1", """{ "name": "s", "folder": "s", "prefix": "A", "encrypt": true }""");
        packer.CopyBundle(manifest.GetBundleInfo("s")!, BundleFolders.ReadOnlyDirectory);

        using var manager = new BundleManager(manifest, new FrameworkBundleLoaderBuilder(AbstractLoaderBuilder.ToBaseUri(BundleFolders.ReadOnlyDirectory)));
        var load = manager.LoadBundle("s");
        Frames.RunUntil(_engine.Engine, () => load.IsDone);

        Assert.Null(load.Exception);
        using var bundle = load.Result!;
        Assert.Equal("own cipher", bundle.AssetBundle.LoadText("A/t.txt"));
    }

    [Fact]
    public void A_malformed_key_setting_is_named_and_its_value_never_shown()
    {
        _engine.WriteResource("application.android.properties", $"{FrameworkSettings.BundleKeySetting} = tooShortSecret\n");

        var error = Assert.Throws<InvalidOperationException>(LuaBundleLoaderBuilder.GetDecryptor);

        Assert.Contains("\"orvex.bundle.key\"", error.Message);
        Assert.DoesNotContain("tooShortSecret", error.Message);
    }

    [Theory]
    [InlineData("https://cdn.example.test/b", true, false)]
    [InlineData("http://cdn.example.test/b", true, false)]
    [InlineData("ftp://cdn.example.test/b", true, false)]
    [InlineData("file:///data/bundles/b", false, false)]
    [InlineData("jar:file:///data/app.apk!/assets/b", false, true)]
    public void Addresses_are_told_remote_or_jar_by_their_scheme(string address, bool remote, bool jar)
    {
        var builder = NewBuilder();
        var uri = new Uri(address);

        Assert.Equal((remote, jar), (builder.IsRemoteUri(uri), builder.IsJarUri(uri)));
    }

    [Fact]
    public void Create_returns_the_loader_that_the_scripts_OnCreate_makes()
    {
        var builder = NewBuilder();
        var manifest = new BundleManifest { BundleInfos = [new BundleInfo { Name = "b", Filename = "0123abcd" }] };
        var manager = new BundleManager(manifest, builder);
        var lua = LuaEnvironment.LuaEnv;
        lua.Global.Set("builder", builder);
        lua.DoString("""
            CS.Orvex.Framework.LuaBridge.LuaEnvironment.SetMetatable(builder, {
                OnCreate = function(self, manager, info)
                    called_with_builder = self == builder
                    local uri = CS.BundleKit.AbstractLoaderBuilder.GetAbsoluteUri(self.BaseUri, info)
                    return CS.BundleKit.FileAsyncBundleLoader(uri, info, manager)
                end,
            })
            """);

        var loader = builder.Create(manager, manifest.BundleInfos[0]);

        Assert.IsType<FileAsyncBundleLoader>(loader);
        Assert.EndsWith("/0123abcd", loader.Uri.OriginalString);
        Assert.Same(manager, loader.Manager);
        Assert.Equal(true, lua.Global["called_with_builder"]);
        Assert.Same(builder.GetMetatable(), builder.GetMetatable());
    }

    [Fact]
    public void Create_without_an_OnCreate_function_is_not_supported_and_looks_again_next_time()
    {
        var builder = NewBuilder();
        var manifest = new BundleManifest { BundleInfos = [new BundleInfo { Name = "b", Filename = "f" }] };
        var manager = new BundleManager(manifest, builder);

        var error = Assert.Throws<NotSupportedException>(() => builder.Create(manager, manifest.BundleInfos[0]));
        Assert.Equal("Not support the LuaBundleLoaderBuilder.", error.Message);

        LuaEnvironment.LuaEnv.Global.Set("builder", builder);
        LuaEnvironment.LuaEnv.DoString("CS.Orvex.Framework.LuaBridge.LuaEnvironment.SetMetatable(builder, { OnCreate = function() return nil end })");
        var nothing = Assert.Throws<InvalidOperationException>(() => builder.Create(manager, manifest.BundleInfos[0]));
        Assert.Contains("returned nothing", nothing.Message);
    }
}
