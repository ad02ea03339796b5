/*
 * Packs a small folder with the tool's pack command and checks how sprite sheets declared in
 * build.json come out. The constructor writes a 6 x 4 PNG and a text file into a work folder under
 * the test engine's data directory. Pack then writes build.json around the given spriteSheets JSON
 * and runs Program.Run in-process, so its exit code and error text can be checked directly. The
 * good case loads the bundle back through the manifest, and the bad cases check that no manifest
 * is left.
 */
using BundleKit;
using EngineCore;

namespace Orvex.BundleTool.Tests;

/// <summary>Sprite sheets named in the build file reach the packed bundle and load as sprites.</summary>
public sealed class SpriteSheetPackTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    private string Work => Path.Combine(_engine.DataDir, "work");

    public SpriteSheetPackTests()
    {
        Directory.CreateDirectory(Path.Combine(Work, "npcs"));
        var sheet = new Texture2D(6, 4);
        // Marks the last column and row, so a lost or cropped edge shows up when the packed
        // texture is read back.
        sheet.SetPixel32(5, 3, new Color32(1, 2, 3));
        File.WriteAllBytes(Path.Combine(Work, "npcs", "npc.png"), sheet.EncodeToPNG());
        File.WriteAllText(Path.Combine(Work, "npcs", "npc.txt"), "not an image");
    }

    public void Dispose()
    {
        // Bundles are unloaded before the engine they were loaded under is disposed.
        AssetBundle.UnloadAllAssetBundles(true);
        _engine.Dispose();
    }

    /// <summary>
    /// The argument goes into the JSON as it stands, so it must itself be a valid JSON value.
    /// </summary>
    private int Pack(string sheets)
    {
        File.WriteAllText(Path.Combine(Work, "build.json"), $$"""
            { "version": "1", "bundles": [ { "name": "npcs", "folder": "npcs", "prefix": "Assets/Npcs", "spriteSheets": {{sheets}} } ] }
            """);
        return Program.Run(["pack", "--build", Path.Combine(Work, "build.json"), "--output", Path.Combine(Work, "out")], _out, _err);
    }

    [Fact]
    public void The_packed_texture_loads_with_the_sheets_sprites()
    {
        Assert.Equal(0, Pack("""{ "npc.png": [ { "name": "a", "x": 0, "y": 0, "width": 3, "height": 4 }, { "name": "b", "x": 3, "y": 0, "width": 3, "height": 4, "pivotY": 1 } ] }"""));

        var record = new ManifestLoader().Load(Path.Combine(Work, "out", "manifest.json")).GetBundleInfo("npcs")!;
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Work, "out", record.Filename));
        var sprites = bundle.LoadAssetWithSubAssets<Sprite>("Assets/Npcs/npc.png");
        Assert.Equal(["a", "b"], sprites.Select(s => s.Name));
        // Sprite b gives only pivotY, so the expected pivot takes 0.5 for x and the given 1 for y.
        Assert.Equal((new Rect(3, 0, 3, 4), new Vector2(0.5f, 1f)), (sprites[1].Rect, sprites[1].Pivot));
        Assert.Equal(new Color32(1, 2, 3), sprites[1].Texture.GetPixel32(5, 3));
        Assert.Empty(bundle.LoadAssetWithSubAssets<Sprite>("Assets/Npcs/npc.txt"));
    }

    /// <summary>
    /// In the first row x 4 plus width 3 ends at 7, one past the image's width of 6.
    /// </summary>
    [Theory]
    [InlineData("""{ "npc.png": [ { "name": "a", "x": 4, "y": 0, "width": 3, "height": 4 } ] }""", "sprite 'a' (4, 0, 3 x 4) reaches beyond the 6 x 4 image")]
    [InlineData("""{ "gone.png": [ { "name": "a", "x": 0, "y": 0, "width": 1, "height": 1 } ] }""", "sprite sheet \"gone.png\": no such file")]
    [InlineData("""{ "npc.txt": [ { "name": "a", "x": 0, "y": 0, "width": 1, "height": 1 } ] }""", "is no PNG or JPEG image")]
    [InlineData("""{ "npc.png": [] }""", "lists no sprites")]
    [InlineData("""{ "npc.png": [ { "name": "a", "x": 0, "y": 0, "width": 1, "height": 1 }, { "name": "a", "x": 1, "y": 0, "width": 1, "height": 1 } ] }""", "names 'a' twice")]
    public void A_bad_sheet_fails_naming_the_bundle_the_sheet_and_the_problem(string sheets, string message)
    {
        Assert.Equal(1, Pack(sheets));
        Assert.Contains("bundle 'npcs': sprite sheet", _err.ToString());
        Assert.Contains(message, _err.ToString());
        Assert.False(File.Exists(Path.Combine(Work, "out", "manifest.json")));
    }
}
