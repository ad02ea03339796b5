/*
 * Checks the map's picture effects: the camera filter with its cached material, the texture
 * scroller, and the layer id kept by an event setting. The filter tests render a MapScene camera
 * into a small texture and read single pixels back through ReadBack, or load the filter from a
 * scene file. The scroller tests run frames and compare texture offsets with frames × 0.005 ×
 * speed.
 */
using EngineCore;
using Orvex.Quz305;
using Orvex.Tests.Support;

namespace Orvex.Tests.Map;

public sealed class ImageTuneTests
{
    [Fact]
    public void The_camera_effect_filters_its_image_and_makes_a_new_material_only_for_a_new_shader()
    {
        using var engine = new TestEngine();
        var (camera, tune) = MapScene.GreyCamera();
        engine.Engine.RunFrames(1);
        Assert.True(tune.Enabled);

        // The view is 6 world units high, so 60 rows give 10 pixels a unit. The red square, 2
        // units left of the middle, is therefore centred at x 40 - 20, y 30.
        var target = new RenderTexture(80, 60);
        camera.TargetTexture = target;
        camera.Render();
        var grey = MapScene.Tuned(MapScene.Red, 1, 0, 1);
        Assert.True(MapScene.Near(grey, ReadBack(target, 40 - 20, 30), 1));

        // The material is built from the shader and kept: asking twice gives the same object, and
        // only a different shader leads to another one.
        var first = tune.ImageTuneMaterial!;
        Assert.Same(first, tune.ImageTuneMaterial);
        Assert.Equal(HideFlags.DontSave, first.HideFlags);
        Assert.Equal(0f, first.GetFloat("_Saturation"));
        tune.imageTuneShader = Shader.Create("Test/OtherTune", null, new ImageTuneShader());
        var second = tune.ImageTuneMaterial!;
        Assert.NotSame(first, second);
        Assert.Same(tune.imageTuneShader, second.Shader);

        // A missing shader copies the image unchanged.
        tune.imageTuneShader = null;
        Assert.Null(tune.ImageTuneMaterial);
        // The target is drawn again because it still holds the grey picture from the first render;
        // the unfiltered red must then match exactly.
        camera.Render();
        Assert.Equal(MapScene.Red, ReadBack(target, 40 - 20, 30));
    }

    [Fact]
    public void A_scene_file_gives_the_filter_its_shader_by_name()
    {
        // The scene list names a file that is written just below; it must exist before
        // LoadScene(0) asks for the first entry.
        using var engine = new TestEngine(buildScenes: ["scenes/Map.scene.json"]);
        engine.WriteContent("scenes/Map.scene.json", """
            { "objects": [ { "name": "Map Camera", "components": [ { "type": "EngineCore.Camera" },
                { "type": "Orvex.Quz305.ImageTune", "fields": { "imageTuneShader": { "shader": "Orvex/ImageTune" }, "contrast": 2 } } ] } ] }
            """);
        SceneManager.LoadScene(0);
        engine.Engine.RunFrames(1);

        var tune = GameObject.Find("Map Camera")!.GetComponent<ImageTune>()!;
        Assert.Same(Shader.Find(ImageTuneShader.Name), tune.imageTuneShader);
        Assert.Equal(2f, tune.contrast);
        Assert.NotNull(tune.ImageTuneMaterial);
    }

    [Fact]
    public void The_texture_scroller_steps_per_frame_and_accumulates_without_wrapping()
    {
        using var engine = new TestEngine();
        var fast = MapScene.Square("fast", Vector3.Zero, MapScene.Red);
        fast.GameObject.AddComponent<PUBFX>().speed = 2f;
        var still = MapScene.Square("still", Vector3.Zero, MapScene.Red);
        still.GameObject.AddComponent<PUBFX>().speed = 0f;
        var back = MapScene.Square("back", Vector3.Zero, MapScene.Red);
        back.GameObject.AddComponent<PUBFX>().speed = -2f;

        // 50 frames × 0.005 × speed 2 = 0.5, and a negative speed gives the same distance the
        // other way. After 100 frames the offset is 1, where a wrapping scroller would be back at
        // 0.
        engine.Engine.RunFrames(50);
        Assert.Equal(0.5f, fast.Material.GetTextureOffset("_MainTex").X, 4);
        Assert.Equal(-0.5f, back.Material.GetTextureOffset("_MainTex").X, 4);
        engine.Engine.RunFrames(50);
        Assert.Equal(1f, fast.Material.GetTextureOffset("_MainTex").X, 4);
        Assert.Equal(-1f, back.Material.GetTextureOffset("_MainTex").X, 4);
        Assert.Equal(Vector2.Zero, still.Material.GetTextureOffset("_MainTex"));
        Assert.Equal(0f, fast.Material.GetTextureOffset("_MainTex").Y);

        // Past one texture width the offset keeps growing by 0.005 × speed a frame: a clamped texture shows it.
        engine.Engine.RunFrames(50);
        var before = fast.Material.GetTextureOffset("_MainTex").X;
        Assert.Equal(1.5f, before, 3);
        engine.Engine.RunFrames(1);
        Assert.Equal(before + 0.01f, fast.Material.GetTextureOffset("_MainTex").X, 4);
        Assert.Equal(-1.51f, back.Material.GetTextureOffset("_MainTex").X, 3);
        // The offsets went to a material of the renderer's own, not the shared one, so squares
        // with different speeds do not disturb each other.
        Assert.NotSame(fast.SharedMaterial, fast.Material);
    }

    /// <summary>
    /// The failure is logged with the object's name and does not escape from RunFrames, so one
    /// badly set up object does not stop the frame loop.
    /// </summary>
    [Fact]
    public void The_texture_scroller_without_a_renderer_fails_each_step_and_scrolls_nothing()
    {
        using var engine = new TestEngine();
        new GameObject("bare").AddComponent<PUBFX>().speed = 1f;
        engine.Engine.RunFrames(2);
        Assert.Contains(engine.LogLines(), l => l.Contains("PUBFX on bare: the object has no renderer to scroll."));
    }

    /// <summary>
    /// Zero counts as a real layer; a negative id such as -7 comes back as -1, whatever its size.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    [InlineData(-7, -1)]
    public void The_layer_id_is_kept_when_not_negative(int layer, int expected) =>
        Assert.Equal(expected, new LayerEventSetting { layerID = layer }.GetLayerID());

    /// <summary>
    /// ReadPixels takes its pixels from the active render texture, so the target is made active for
    /// the copy and released afterwards. Render the camera before calling this, or the pixel
    /// belongs to an earlier picture.
    /// </summary>
    private static Color32 ReadBack(RenderTexture target, int x, int y)
    {
        RenderTexture.Active = target;
        var texture = new Texture2D(target.Width, target.Height);
        texture.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = null;
        return texture.GetPixel32(x, y);
    }
}
