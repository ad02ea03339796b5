/*
 * Checks still snapshots taken by MapSnipping in a test engine, where the colour filter runs in
 * its CPU form. Tests place a camera over the coloured squares, take a picture with or without a
 * filter shader, and compare pixels with colours computed by MapScene. Others pin down the life of
 * the filter material and the failure when no camera can be found. The engine must be created
 * first, since the scene objects are made in it.
 */
using EngineCore;
using Orvex.Quz305;
using Orvex.Tests.Support;

namespace Orvex.Tests.Map;

public sealed class MapSnippingTests
{
    /// <summary>
    /// A null shader gives a snipper that returns the unfiltered view, which the tests use as the
    /// reference picture.
    /// </summary>
    private static MapSnipping Snipper(Camera camera, Shader? shader)
    {
        var snipping = new GameObject("map").AddComponent<MapSnipping>();
        snipping.snippingCamera = camera.GameObject;
        snipping.imageTuneShader = shader;
        return snipping;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(400, 300)]
    public void A_snapshot_is_the_camera_view_at_the_position_through_the_cpu_filter(int width, int height)
    {
        using var engine = new TestEngine();
        MapScene.Build();
        var camera = MapScene.Camera();
        var snipping = Snipper(camera, Shader.Find(ImageTuneShader.Name));
        snipping.brightness = 1.2f;
        snipping.saturation = 0.5f;
        snipping.contrast = 1.3f;
        // The 800 x 600 case leaves the size fields alone, so it also pins their defaults.
        if (width != 800) (snipping.width, snipping.height) = (width, height);
        var at = new Vector3(0, 0, -10);

        var texture = Assert.IsType<Texture2D>(snipping.SnippingMap(at));

        Assert.Equal((width, height, TextureFormat.RGB24, 1), (texture.Width, texture.Height, texture.Format, texture.MipmapCount));
        Assert.Equal(at, camera.Transform.Position);
        Assert.Null(camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
        // 6 world units over the height: the red square's centre lies 2 units left, the green one 2 right and 1 up (rows run down).
        var unit = height / 6f;
        var expect = (Color32 c) => MapScene.Tuned(c, 1.2f, 0.5f, 1.3f);
        // At 800 x 600 a unit is 100 pixels, so red is read at (200, 300); at 400 x 300 it is 50,
        // giving (100, 150). One level of tolerance absorbs rounding differences between the two
        // calculations.
        Assert.True(MapScene.Near(expect(MapScene.Red), texture.GetPixel32((int)(width / 2f - 2 * unit), height / 2), 1));
        Assert.True(MapScene.Near(expect(MapScene.Green), texture.GetPixel32((int)(width / 2f + 2 * unit), (int)(height / 2f - unit)), 1));
        Assert.True(MapScene.Near(expect(MapScene.Background), texture.GetPixel32(5, 5), 1));

        // Every pixel is the plain view run through the filter's CPU form.
        var plainSnipper = Snipper(camera, null);
        (plainSnipper.width, plainSnipper.height) = (width, height);
        var view = (Texture2D)plainSnipper.SnippingMap(at);
        Assert.Equal(MapScene.CpuFilter(view.GetPixels32(), 1.2f, 0.5f, 1.3f), texture.GetPixels32());
    }

    [Fact]
    public void Without_a_shader_the_snapshot_is_the_plain_view_and_says_so()
    {
        using var engine = new TestEngine();
        MapScene.Build();
        var snipping = Snipper(MapScene.Camera(), null);

        var texture = (Texture2D)snipping.SnippingMap(new Vector3(0, 0, -10));

        Assert.Equal(MapScene.Red, texture.GetPixel32(400 - 200, 300));
        Assert.Equal(MapScene.Background, texture.GetPixel32(5, 5));
        Assert.Null(snipping.ImageTuneMaterial);
        // The second read shows that asking again without a shader still gives null.
        Assert.Null(snipping.ImageTuneMaterial);
        Assert.Contains(engine.LogLines(), l => l.Contains("[DEBUG] MapSnipping: imgMaterial = null"));
        Assert.DoesNotContain(engine.LogLines(), l => l.Contains("imgMaterial != null"));
    }

    [Fact]
    public void The_material_is_made_once_never_saved_and_kept_when_the_shader_changes()
    {
        using var engine = new TestEngine();
        var snipping = Snipper(MapScene.Camera(), Shader.Find(ImageTuneShader.Name));
        var first = snipping.ImageTuneMaterial!;
        Assert.Equal(HideFlags.DontSave, first.HideFlags);
        // Pins the number behind the flag as well, which the comparison by name would not notice
        // changing.
        Assert.Equal(52, (int)first.HideFlags);
        Assert.Same(first, snipping.ImageTuneMaterial);

        // The cached material wins over the new shader, so changing the field after the first read
        // has no effect on it.
        snipping.imageTuneShader = Shader.Find("Sprites/Default");
        Assert.Same(first, snipping.ImageTuneMaterial);
        snipping.SnippingMap(Vector3.Zero);
        Assert.Contains(engine.LogLines(), l => l.Contains("MapSnipping: imgMaterial != null"));
    }

    [Fact]
    public void A_snapshot_without_a_camera_fails_before_anything_moves()
    {
        using var engine = new TestEngine();
        var snipping = Snipper(MapScene.Camera(), null);
        snipping.snippingCamera = null;
        Assert.Contains("snippingCamera", Assert.Throws<InvalidOperationException>(() => snipping.SnippingMap(Vector3.One)).Message);

        // An object without a Camera component must be refused too, and its position still being
        // zero shows that the check comes before the move to (1, 1, 1).
        var bare = new GameObject("no camera here");
        snipping.snippingCamera = bare;
        Assert.Throws<InvalidOperationException>(() => snipping.SnippingMap(Vector3.One));
        Assert.Equal(Vector3.Zero, bare.Transform.Position);
    }
}
