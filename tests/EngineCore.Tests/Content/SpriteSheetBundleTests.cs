namespace EngineCore.Tests;

public sealed class SpriteSheetBundleTests : IDisposable
{
    private const string Sheet = "Assets/Npcs/sheet.png";

    public SpriteSheetBundleTests() => AssetDecoders.Register(".png", static (name, bytes) => ImageConversion.DecodeImage(bytes, name));

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        AssetDecoders.Reset();
    }

    private static byte[] Png(int width, int height)
    {
        var texture = new Texture2D(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) texture.SetPixel32(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 0));
        return texture.EncodeToPNG();
    }

    private static readonly BundleSprite[] TwoSprites =
    [
        new() { Name = "right", X = 4, Y = 0, Width = 4, Height = 2, PivotX = 0f, PivotY = 1f },
        new() { Name = "left", X = 0, Y = 0, Width = 4, Height = 2 },
    ];

    private static AssetBundle Load(IReadOnlyList<BundleSprite> sprites, string asset = Sheet)
    {
        using var output = new MemoryStream();
        AssetBundleWriter.Write(output, "npcs", [(Sheet, Png(8, 2)), ("Assets/Npcs/notes.txt", [65])],
            new Dictionary<string, IReadOnlyList<BundleSprite>> { [asset] = sprites });
        return AssetBundle.LoadFromMemory(output.ToArray());
    }

    [Fact]
    public void A_texture_loads_with_its_sheet_sprites_in_sheet_order_and_unloading_destroys_them()
    {
        var bundle = Load(TwoSprites);

        var all = bundle.LoadAssetWithSubAssets(Sheet.ToUpperInvariant());
        var texture = Assert.IsType<Texture2D>(all[0]);
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>(Sheet);
        Assert.Equal(sprites, all[1..]);
        Assert.Equal(["right", "left"], sprites.Select(s => s.Name));
        Assert.Equal((new Rect(4, 0, 4, 2), new Vector2(0f, 1f)), (sprites[0].Rect, sprites[0].Pivot));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprites[1].Pivot);
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        Assert.Equal(sprites, bundle.LoadAssetWithSubAssets<Sprite>(Sheet));
        Assert.Equal([texture], bundle.LoadAssetWithSubAssets<Texture2D>(Sheet));
        Assert.Single(bundle.LoadAssetWithSubAssets("Assets/Npcs/notes.txt"));
        Assert.Empty(bundle.LoadAssetWithSubAssets("Assets/Npcs/missing.png"));

        bundle.Unload(true);
        Assert.All(sprites, s => Assert.False(Object.IsAlive(s)));
        Assert.False(Object.IsAlive(texture));
    }

    [Fact]
    public void A_sheet_on_a_non_texture_or_reaching_beyond_its_texture_fails_naming_the_sprite()
    {
        var beyond = Load([new() { Name = "wide", X = 6, Y = 0, Width = 4, Height = 2 }]);
        Assert.Contains("sprite 'wide'", Assert.Throws<AssetBundleException>(() => beyond.LoadAssetWithSubAssets<Sprite>(Sheet)).Message);
        beyond.Unload(true);
        var text = Load(TwoSprites, "Assets/Npcs/notes.txt");
        Assert.Contains("is no texture", Assert.Throws<AssetBundleException>(() => text.LoadAssetWithSubAssets("Assets/Npcs/notes.txt")).Message);
    }

    public static TheoryData<string, string> BadSheets => new()
    {
        { """[]""", "lists no sprites" },
        { """[{"name":"a","x":0,"y":0,"width":0,"height":2}]""", "sprite 0 of its sheet has the rectangle" },
        { """[{"name":"a","x":0,"y":0,"width":1,"height":1},{"name":"a","x":1,"y":0,"width":1,"height":1}]""", "names 'a' twice" },
        { """[{"name":"","x":0,"y":0,"width":1,"height":1}]""", "has no name" },
        { """[null]""", "sprite 0 of its sheet is null" },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void A_bad_sheet_in_an_index_is_refused_at_load(string sprites, string problem)
    {
        var png = Png(2, 2);
        var index = BundleFixture.Utf8($$"""{"format":1,"name":"bad","assets":[{"name":"{{Sheet}}","entry":"a/0","size":{{png.Length}},"sprites":{{sprites}}}]}""");
        var bytes = BundleFixture.RawZip(("bundle.json", index), ("a/0", png));
        Assert.Contains(problem, Assert.Throws<AssetBundleException>(() => AssetBundle.LoadFromMemory(bytes)).Message);
        Assert.Throws<ArgumentException>(() => AssetBundleWriter.Write(new MemoryStream(), "bad", [(Sheet, png)],
            new Dictionary<string, IReadOnlyList<BundleSprite>> { ["Assets/other.png"] = TwoSprites }));
    }
}
