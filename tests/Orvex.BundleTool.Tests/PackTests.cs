using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using BundleKit;
using EngineCore;

namespace Orvex.BundleTool.Tests;

/// <summary>The tool packs real folders; BundleKit loads what it wrote, plain and enciphered.</summary>
public sealed class PackTests : IDisposable
{
    private const string Key = "Gv3KdY9rHw6FjUen";
    private const string Iv = "Tq8WmzR4cXb7NpLs";
    private readonly TestEngine _engine = new();
    private readonly string _work;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public PackTests()
    {
        _work = Path.Combine(_engine.DataDir, "work");
        Write("lua/LuaMain.lua.txt", "print('main')");
        Write("lua/framework/System.lua.txt", "return {}");
        Write("levels/Level1.scene.json", """{"objects":[]}""");
        Write("data/blob.bytes", "\u0001\u0002binary");
        Write("build.json", """
            {
              // content for version 12
              "version": "12",
              "bundles": [
                { "name": "lua_scripts", "folder": "lua", "prefix": "Assets/LuaCode", "encrypt": true, "baseRes": true, "dependencies": ["data"], "updateType": "soft", "status": 2 },
                { "name": "levels", "folder": "levels", "prefix": "Assets/Scenes/", "variant": "hd", "published": false },
                { "name": "data", "folder": "data", "prefix": "Assets\\Data" },
              ]
            }
            """);
    }

    public void Dispose() => _engine.Dispose();

    private string Output => Path.Combine(_work, "out");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_work, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private int Run(params string[] args) => Program.Run(args, _out, _err);

    private int Pack(params string[] extra) => Run(["pack", "--build", Path.Combine(_work, "build.json"), "--output", Output, .. extra]);

    [Fact]
    public void The_manifest_carries_every_record_field_and_the_files_match_it()
    {
        Assert.Equal(0, Pack("--key", Key, "--iv", Iv));

        var manifest = new ManifestLoader().Load(Path.Combine(Output, "manifest.json"));
        Assert.Equal("12", manifest.Version);
        Assert.Equal(["lua_scripts", "levels", "data"], manifest.BundleInfos.Select(b => b.Name));
        var lua = manifest.GetBundleInfo("lua_scripts")!;
        Assert.Equal((AesCtrStreamDecryptor.EncodingName, true, "soft", 2, true), (lua.Encoding, lua.BaseRes, lua.UpdateType, lua.Status, lua.Published));
        Assert.Equal(["data"], lua.Dependencies);
        Assert.Equal(["Assets/LuaCode/LuaMain.lua.txt", "Assets/LuaCode/framework/System.lua.txt"], lua.Assets);
        var levels = manifest.GetBundleInfo("levels")!;
        Assert.Equal(("hd", false, true, ""), (levels.Variant, levels.Published, levels.StreamedScene, levels.Encoding));
        Assert.Equal(["Assets/Data/blob.bytes"], manifest.GetBundleInfo("data")!.Assets);
        foreach (var record in manifest.BundleInfos)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Output, record.Filename));
            Assert.True(BundleFolders.IsSafeFilename(record.Filename));
            Assert.Equal(record.FileSize, bytes.LongLength);
            Assert.Equal(record.Crc, Crc32.HashToUInt32(bytes));
            Assert.Equal(record.Md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
            Assert.Equal(record.Hash, record.Filename);
        }
        Assert.Contains("[3/3] data", _out.ToString());
        Assert.DoesNotContain(Key, _out.ToString() + _err.ToString());
    }

    [Fact]
    public void BundleKit_loads_the_packed_texts_and_bytes_plain_and_enciphered()
    {
        Assert.Equal(0, Pack("--key", Key, "--iv", Iv));
        var manifest = new ManifestLoader().Load(Path.Combine(Output, "manifest.json"));
        var manager = new BundleManager(manifest, new Builder(AbstractLoaderBuilder.ToBaseUri(Output)));
        var resources = new BundleResources(new AutoMappingPathInfoParser(manifest), manager);

        var lua = manager.LoadBundle("lua_scripts");
        var blob = resources.LoadAssetAsync<TextAsset>("Assets/Data/blob.bytes");
        _engine.RunUntil(() => lua.IsDone && blob.IsDone);

        Assert.Null(lua.Exception);
        Assert.Equal("print('main')", lua.Result!.AssetBundle.LoadText("Assets/LuaCode/LuaMain.lua.txt"));
        Assert.Equal("\u0001\u0002binary"u8.ToArray(), blob.Result!.Bytes);
        lua.Result.Dispose();
    }

    [Fact]
    public void The_same_input_gives_the_same_bundle_files()
    {
        Assert.Equal(0, Pack("--key", Key, "--iv", Iv));
        var first = File.ReadAllText(Path.Combine(Output, "manifest.json"));
        Directory.Delete(Output, true);
        Assert.Equal(0, Pack("--key", Key, "--iv", Iv));

        Assert.Equal(first, File.ReadAllText(Path.Combine(Output, "manifest.json")));
    }

    [Theory]
    [InlineData("", "give --key and --iv")]
    [InlineData("--key short --iv Tq8WmzR4cXb7NpLs", "--key must be 16 ASCII characters or 32 hexadecimal digits")]
    [InlineData("--key Gv3KdY9rHw6FjUen", "--key and --iv go together")]
    public void Bad_keys_fail_with_a_clear_message(string extra, string message)
    {
        Assert.Equal(1, Pack(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains(message, _err.ToString());
        Assert.False(File.Exists(Path.Combine(Output, "manifest.json")));
    }

    [Theory]
    [InlineData("""{"version":"1","bundles":[{"name":"a","folder":"missing"}]}""", "bundle 'a': the folder")]
    [InlineData("""{"version":"1","bundles":[{"name":"a","folder":"data"},{"name":"A","folder":"data"}]}""", "given twice")]
    [InlineData("""{"version":"1","bundles":[{"name":"a","folder":"data","dependencies":["b"]}]}""", "depends on 'b'")]
    [InlineData("""{"version":"1","bundles":[{"name":"a","folder":"data","dependencies":["b"]},{"name":"b","folder":"lua","dependencies":["a"]}]}""", "cycle: a -> b -> a")]
    [InlineData("""{"bundles":[{"name":"a","folder":"data"}]}""", "no content version: give \"version\" in the file or --content-version.")]
    [InlineData("{\n  \"version\": \"1\",\n  \"bundles\": [\n    { \"name\": \"a\", \"folder\": \"data\",\n      \"prefx\": \"x\" }\n  ]\n}", "line 5, column 7 ($.bundles[0].prefx): unknown member \"prefx\"")]
    [InlineData("{\"version\": \"1\", \"baseRess\": true, \"bundles\": []}", "line 1, column 18 ($.baseRess): unknown member \"baseRess\"")]
    [InlineData("{\n  \"version\": 1,\n  \"bundles\": []\n}", "line 2, column 14 ($.version): The JSON value could not be converted")]
    // Texts that are not well-formed JSON: the line and column where they break or end, and no serializer path.
    [InlineData("""{"version":"1","bundles":[{"name":"a","folder":"data"}]""", "line 1, column 56: the text ends before the closing '}' of the outermost object (opened at line 1, column 1).")]
    [InlineData("{\n  \"version\": \"1\",\n  \"bundles\": [\n    { \"name\": \"a\", \"folder\": \"data\" }\n  ]\n", "line 6, column 1: the text ends before the closing '}' of the outermost object (opened at line 1, column 1).")]
    [InlineData("""{"bundles": [""", "line 1, column 14: the text ends before the closing ']' of $.bundles (opened at line 1, column 13).")]
    [InlineData("{\n  \"version\": \"1\",\n  \"bundles\": [],\n", "line 4, column 1: the text ends before the closing '}' of the outermost object (opened at line 1, column 1).")]
    [InlineData("{\n  \"bundles\": [\n    { \"name\": \"a\", \"folder\": \"data\"\n  ]\n}", "line 4, column 3: ']' where the closing '}' of $.bundles[0] (opened at line 3, column 5) belongs.")]
    [InlineData("{\n  \"version\": \"1\",,\n  \"bundles\": []\n}", "line 2, column 18: ',' is an invalid start of a property name.")]
    [InlineData("{\n  \"bundles\": [\n    { \"name\": \"a\", \"folder\": data }\n  ]\n}", "line 3, column 30: 'd' is an invalid start of a value.")]
    [InlineData("{\n  \"version\": \"1\",\n  \"bundles\": [\n    { \"name\": \"a\" \"folder\": \"x\" }\n  ]\n}", "line 4, column 19: '\"' is invalid after a value")]
    [InlineData("{\n  \"version\": \"\u00fc1\", x\n}", "line 2, column 20: 'x' is an invalid start of a property name.")]
    [InlineData("{\n  \"version\": \"1", "line 2, column 16: the text ends inside the string that opens at line 2, column 14.")]
    [InlineData("{\"version\": \"1\", \"bundles\": [] }\n/* left open", "line 2, column 13: the text ends inside the comment that opens at line 2, column 1.")]
    [InlineData("", "line 1, column 1: the text ends before any JSON value; it must be one JSON object.")]
    [InlineData("  \n// nothing yet\n", "line 3, column 1: the text ends before any JSON value; it must be one JSON object.")]
    public void Bad_build_files_fail_naming_the_file_and_the_problem(string json, string message)
    {
        Write("build.json", json);

        Assert.Equal(1, Pack());

        Assert.Contains(Path.Combine(_work, "build.json"), _err.ToString());
        Assert.Contains(message, _err.ToString());
    }

    [Fact]
    public void A_new_pack_removes_the_bundle_files_its_manifest_no_longer_lists_and_nothing_else()
    {
        Assert.Equal(0, Pack("--key", Key, "--iv", Iv));
        var before = new ManifestLoader().Load(Path.Combine(Output, "manifest.json")).BundleInfos.ToDictionary(b => b.Name, b => b.Filename);
        File.WriteAllText(Path.Combine(Output, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(Output, "0123456789abcdef0123456789abcdef"), "an orphan of an older pack");
        Write("data/blob.bytes", "changed");
        _out.GetStringBuilder().Clear();

        Assert.Equal(0, Pack("--key", Key, "--iv", Iv));

        var after = new ManifestLoader().Load(Path.Combine(Output, "manifest.json")).BundleInfos.ToDictionary(b => b.Name, b => b.Filename);
        Assert.NotEqual(before["data"], after["data"]);
        Assert.False(File.Exists(Path.Combine(Output, before["data"])));
        Assert.False(File.Exists(Path.Combine(Output, "0123456789abcdef0123456789abcdef")));
        Assert.All(after.Values, f => Assert.True(File.Exists(Path.Combine(Output, f))));
        Assert.True(File.Exists(Path.Combine(Output, "notes.txt")));
        Assert.Contains("Removed 2 bundle files the manifest no longer lists.", _out.ToString());
    }

    [Fact]
    public void The_progress_covers_writing_each_bundle_file()
    {
        Assert.Equal(0, Pack("--key", Key, "--iv", Iv));

        var manifest = new ManifestLoader().Load(Path.Combine(Output, "manifest.json"));
        foreach (var bundle in manifest.BundleInfos) Assert.Contains($"  writing {bundle.Filename} (", _out.ToString());
        Assert.Contains("  enciphering ", _out.ToString());
    }

    [Fact]
    public void A_missing_option_is_a_usage_error()
    {
        Assert.Equal(1, Run("pack", "--output", Output));
        Assert.Contains("--build", _err.ToString());
    }

    private sealed class Builder(Uri baseUri) : AbstractLoaderBuilder(baseUri)
    {
        public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo) => bundleInfo.IsEncrypted
            ? new CryptographBundleLoader(GetAbsoluteUri(BaseUri, bundleInfo), bundleInfo, manager,
                new AesCtrStreamDecryptor(Encoding.ASCII.GetBytes(Key), Encoding.ASCII.GetBytes(Iv)))
            : new FileAsyncBundleLoader(GetAbsoluteUri(BaseUri, bundleInfo), bundleInfo, manager);
    }
}
