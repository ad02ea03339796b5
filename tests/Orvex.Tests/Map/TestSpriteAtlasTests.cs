using EngineCore;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Map;

public sealed class TestSpriteAtlasTests
{
    [Fact]
    public void The_sprites_of_the_npcs2_sheet_become_children_and_go_with_the_bundle()
    {
        using var engine = new TestEngine();
        var sheet = new Texture2D(8, 4);
        sheet.SetPixel32(7, 0, new Color32(9, 8, 7));
        var packer = new ContentPacker(Path.Combine(engine.DataDir, "work"))
            .File("npcs/npc_Stella.png", sheet.EncodeToPNG());
        var manifest = packer.Pack("1", """
            { "name": "npcs2", "folder": "npcs", "prefix": "Assets/Abs/Textures/Npcs", "spriteSheets": { "npc_Stella.png": [
                { "name": "Stella_idle", "x": 0, "y": 0, "width": 4, "height": 4 },
                { "name": "Stella_wave", "x": 4, "y": 0, "width": 4, "height": 4, "pivotX": 0, "pivotY": 1 } ] } }
            """);
        var file = packer.CopyBundle(manifest.GetBundleInfo("npcs2")!, Path.Combine(Application.StreamingAssetsPath, "bundles"));
        File.Move(file, Path.Combine(Path.GetDirectoryName(file)!, "npcs2"));

        var atlas = new GameObject("atlas").AddComponent<TestSpriteAtlas>();
        engine.Engine.RunFrames(1);

        var children = atlas.GameObject.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(["Stella_idle", "Stella_wave"], children.Select(c => c.GameObject.Name));
        var wave = children[1].Sprite!;
        Assert.Equal((new Rect(4, 0, 4, 4), new Vector2(0, 1)), (wave.Rect, wave.Pivot));
        Assert.Equal(new Color32(9, 8, 7), wave.Texture.GetPixel32(7, 0));
        Assert.Same(atlas.Transform, children[0].Transform.Parent);

        EngineCore.Object.Destroy(atlas);
        engine.Engine.RunFrames(1);
        Assert.False(EngineCore.Object.IsAlive(wave.Texture));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Without_the_bundle_file_no_sprites_are_made_and_the_start_step_fails()
    {
        using var engine = new TestEngine();
        var atlas = new GameObject("atlas").AddComponent<TestSpriteAtlas>();
        engine.Engine.RunFrames(1);
        Assert.Empty(atlas.GameObject.GetComponentsInChildren<SpriteRenderer>());
        Assert.Contains(engine.LogLines(), l => l.Contains("the bundle \"npcs2\" was not loaded"));
    }
}
