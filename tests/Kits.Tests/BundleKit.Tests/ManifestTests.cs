namespace BundleKit.Tests;

/// <summary>Manifest files: every record field by its JSON name, in order, and clear errors.</summary>
public sealed class ManifestTests
{
    private static readonly string[] s_recordFields =
        ["name", "variant", "hash", "crc", "fileSize", "filename", "encoding", "published", "dependencies", "assets", "streamedScene", "updateType", "baseRes", "md5", "status"];

    [Fact]
    public void A_manifest_round_trips_with_every_record_field_in_order()
    {
        var manifest = new BundleManifest
        {
            Version = "12",
            DefaultVariant = "hd",
            ActiveVariants = ["hd"],
            BundleInfos =
            [
                new BundleInfo
                {
                    Name = "lua_scripts", Variant = "hd", Hash = "abc", Crc = 4_000_000_000, FileSize = 5_000_000_000, Filename = "f1",
                    Encoding = "aes-128-ctr", Published = true, Dependencies = ["base"], Assets = ["Assets/LuaCode/LuaMain.lua.txt"],
                    StreamedScene = true, UpdateType = "soft", BaseRes = true, Md5 = "0123456789abcdef0123456789abcdef", Status = -3,
                },
            ],
        };
        var loader = new ManifestLoader();

        var json = loader.ToJson(manifest);
        var back = loader.Parse(json);

        Assert.Equal(s_recordFields, System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("bundleInfos")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["bundleInfos", "defaultVariant", "version", "activeVariants"], System.Text.Json.JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(json, loader.ToJson(back));
        Assert.True(back.GetBundleInfo("LUA_SCRIPTS")!.IsEncrypted);
    }

    [Fact]
    public void Missing_members_keep_their_defaults()
    {
        var manifest = new ManifestLoader().Parse("""{"version":"3","bundleInfos":[{"name":"a","filename":"a.b"}]}""");

        var record = Assert.Single(manifest.BundleInfos);
        Assert.Equal(("3", "", false, 0u), (manifest.Version, record.Encoding, record.BaseRes, record.Crc));
        Assert.Empty(record.Dependencies);
        Assert.Empty(manifest.ActiveVariants);
    }

    [Theory]
    [InlineData("""{"name":null,"filename":"a.b"}""", "bundle record 1: \"name\" is null")]
    [InlineData("""{"name":"a","filename":null}""", "bundle record 1 ('a'): \"filename\" is null")]
    [InlineData("""{"name":"a","filename":"a.b","assets":["x",null]}""", "bundle record 1 ('a'): \"assets\"[1] is null")]
    [InlineData("""{"name":"a","filename":"a.b","dependencies":[null]}""", "bundle record 1 ('a'): \"dependencies\"[0] is null")]
    [InlineData("""{"name":"\udfff","filename":"a.b"}""", "not valid manifest JSON")]
    public void A_record_with_a_null_name_file_or_listed_name_is_refused_naming_the_record(string record, string expected)
    {
        var json = $$"""{"version":"3","bundleInfos":[{"name":"ok","filename":"ok.b"},{{record}}]}""";

        var error = Assert.Throws<BundleException>(() => new ManifestLoader().Parse(json, "remote.json"));

        Assert.StartsWith("Manifest remote.json: ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_damaged_manifest_file_is_refused_naming_the_file()
    {
        var path = Path.Combine(Path.GetTempPath(), $"manifest-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, "{\"bundleInfos\": [");
        try
        {
            var error = Assert.Throws<BundleException>(() => new ManifestLoader().Load(path));
            Assert.Contains(path, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
