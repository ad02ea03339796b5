using System.Security.Cryptography;
using System.Text;
using BundleKit;
using EngineCore;
using LuaKit;

namespace Orvex.BundleTool.Tests;

/// <summary>Bundles marked "encodeLua" store their scripts as tagged chunks that LuaKit's decoder turns back into them.</summary>
public sealed class LuaChunkTests : IDisposable
{
    private const string ChunkKeyHex = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";
    private readonly TestEngine _engine = new();
    private readonly string _work;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public LuaChunkTests()
    {
        _work = Path.Combine(_engine.DataDir, "work");
        Write("lua/LuaMain.lua.txt", "return 'main'");
        Write("lua/game/Door.lua", "return 'door'");
        Write("lua/data/table.json", "{\"a\":1}");
        Write("build.json", """{ "version": "3", "bundles": [ { "name": "lua_scripts", "folder": "lua", "prefix": "Assets/LuaCode", "encodeLua": true } ] }""");
    }

    public void Dispose()
    {
        LuaChunkCodec.SetKey(SHA256.HashData(Encoding.UTF8.GetBytes(LuaChunkCodec.DefaultKeyText)));
        _engine.Dispose();
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(_work, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private int Pack(params string[] extra) =>
        Program.Run(["pack", "--build", Path.Combine(_work, "build.json"), "--output", Path.Combine(_work, "out"), .. extra], _out, _err);

    private Dictionary<string, byte[]> PackedAssets()
    {
        var output = Path.Combine(_work, "out");
        var record = new ManifestLoader().Load(Path.Combine(output, "manifest.json")).GetBundleInfo("lua_scripts")!;
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output, record.Filename));
        try
        {
            return bundle.GetAllAssetNames().ToDictionary(n => n, n => bundle.LoadBytes(n)!);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static string? Decode(byte[] chunk)
    {
        var body = chunk[3..];
        var output = new byte[body.Length];
        LuaChunkCodec.Decrypt(body, body.Length, output, out var n);
        return n < 1 ? null : Encoding.UTF8.GetString(output, 0, n);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scripts_are_tagged_chunks_of_their_source_and_other_assets_stay_as_they_are(bool ownKey)
    {
        Assert.Equal(0, ownKey ? Pack("--chunk-key", ChunkKeyHex) : Pack());

        var assets = PackedAssets();
        Assert.True(LuaChunkCodec.IsTagged(assets["Assets/LuaCode/LuaMain.lua.txt"]));
        Assert.Equal("return 'main'", Decode(assets["Assets/LuaCode/LuaMain.lua.txt"]));
        Assert.Equal("return 'door'", Decode(assets["Assets/LuaCode/game/Door.lua"]));
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(assets["Assets/LuaCode/data/table.json"]));
        Assert.Contains("Lua chunks tagged", _out.ToString());
        Assert.DoesNotContain(ChunkKeyHex, _out.ToString() + _err.ToString());
        if (ownKey)
        {
            LuaChunkCodec.SetKey(SHA256.HashData(Encoding.UTF8.GetBytes(LuaChunkCodec.DefaultKeyText)));
            Assert.Null(Decode(assets["Assets/LuaCode/LuaMain.lua.txt"]));
        }
    }

    [Fact]
    public void A_bad_chunk_key_fails_without_echoing_it()
    {
        Assert.Equal(1, Pack("--chunk-key", "secret-but-short"));

        Assert.Contains("--chunk-key must be 64 hexadecimal digits (got 16 characters)", _err.ToString());
        Assert.DoesNotContain("secret-but-short", _err.ToString());
    }
}
