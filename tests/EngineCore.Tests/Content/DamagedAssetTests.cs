namespace EngineCore.Tests;

/// <summary>A bundle file holding an asset its decoder cannot read: every load names the bundle and the asset, and the
/// file is not taken for damaged (its entries are what was packed).</summary>
public sealed class DamagedAssetTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-damaged-").FullName;

    public DamagedAssetTests()
    {
        AssetDecoders.Register(".png", static (name, bytes) => ImageConversion.DecodeImage(bytes, name));
        AssetDecoders.Register(MaterialFile.Extension, MaterialFile.Decode);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        AssetDecoders.Reset();
        Directory.Delete(_folder, true);
    }

    public static TheoryData<string, byte[], Func<AssetBundle, string, object>> Cases()
    {
        var cases = new TheoryData<string, byte[], Func<AssetBundle, string, object>>();
        foreach (var (asset, bytes) in new[] { ("Assets/Art/tile.png", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2 }), ("Assets/Art/tune.mat", BundleFixture.Utf8("{ \"shader\": ")) })
        {
            cases.Add(asset, bytes, (b, n) => b.LoadAsset(n)!);
            cases.Add(asset, bytes, (b, n) => b.LoadAssetWithSubAssets(n));
            cases.Add(asset, bytes, (b, _) => b.LoadAllAssets());
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_image_or_material_raises_the_bundle_error_naming_bundle_and_asset(string asset, byte[] bytes, Func<AssetBundle, string, object> load)
    {
        var file = Path.Combine(_folder, "art.bundle");
        File.WriteAllBytes(file, BundleFixture.Bundle("art", [("Assets/Art/notes.txt", [65]), (asset, bytes)]));
        var bundle = AssetBundle.LoadFromFile(file);

        var error = Assert.Throws<AssetBundleException>(() => load(bundle, asset));

        Assert.Equal(Path.GetFullPath(file), error.BundleSource);
        Assert.Contains(Path.GetFullPath(file), error.Message);
        Assert.Contains($"asset '{asset}'", error.Message);
        Assert.IsType<InvalidDataException>(error.InnerException);
        Assert.Contains("cannot be decoded", error.Message);
        Assert.False(error.IsDamaged);
        // The bundle stays usable for its other assets.
        Assert.IsType<TextAsset>(bundle.LoadAsset("Assets/Art/notes.txt"));
    }
}
