using EngineCore.Tests.Rendering;
using EngineCore.Tests.Support;

namespace EngineCore.Tests.Cameras;

public sealed class CameraTests
{
    private static SpriteRenderer Square(string name, Vector3 at, Color32 colour, int sortingOrder = 0)
    {
        var tex = new Texture2D(1, 1) { Name = name, FilterMode = FilterMode.Point };
        tex.SetPixel32(0, 0, colour);
        tex.Apply();
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Transform.Position = at;
        r.Sprite = Sprite.Create(tex, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
        r.SortingOrder = sortingOrder;
        return r;
    }

    [Theory]
    [InlineData(true, 2f, 100f)]    // orthographic: size 2 shows 4 units over 400 pixels
    [InlineData(false, 10f, 34.64f)] // perspective, 60 degrees, 10 units away: 400 / (2 tan 30° × 10)
    public void Sprites_land_where_the_projection_puts_them(bool orthographic, float distance, float pixelsPerUnit)
    {
        using var engine = new TestEngine();
        Screen.SetDesignResolution(400, 400);
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 2f;
        cam.Transform.Position = new Vector3(0, 0, -distance);
        Square("s", new Vector3(1, 1, 0), new Color32(255, 0, 0));
        engine.Engine.RunFrames(1);
        var drawn = Assert.Single(engine.Backend.LastFrame.OfKind(DrawCommandKind.Texture));
        Assert.Equal(200 + pixelsPerUnit, drawn.Rect.X, 0);
        Assert.Equal(200 - pixelsPerUnit, drawn.Rect.Y, 0);
        Assert.Equal(pixelsPerUnit, drawn.Rect.Width, 0);
        Assert.Same(Camera.Main, cam);
    }

    [Fact]
    public void Renderers_draw_by_order_then_far_to_near_and_disabled_ones_not_at_all()
    {
        using var engine = new TestEngine();
        new GameObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
        Square("near", new Vector3(0, 0, 1), new Color32(1, 0, 0));
        Square("far", new Vector3(0, 0, 5), new Color32(2, 0, 0));
        Square("front", new Vector3(0, 0, 9), new Color32(3, 0, 0), sortingOrder: 1);
        Square("hidden", Vector3.Zero, new Color32(4, 0, 0)).Enabled = false;
        engine.Engine.RunFrames(1);
        Assert.Equal(["far", "near", "front"], engine.Backend.LastFrame.OfKind(DrawCommandKind.Texture).Select(c => c.Texture!.Name));
    }

    public sealed class Tune : ScriptComponent, IImageEffect
    {
        public Material Material = new(Shader.Find(ImageTuneShader.Name)!);

        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, Material);
    }

    [Fact]
    public void A_snapshot_renders_on_demand_through_the_filter_into_an_rgb24_texture()
    {
        using var engine = new TestEngine();
        var cam = new GameObject("snap").AddComponent<Camera>();
        cam.Enabled = false;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 0.5f;
        cam.BackgroundColor = Color.Black;
        Square("s", Vector3.Zero, new Color32(200, 100, 50));
        var tune = cam.GameObject.AddComponent<Tune>();
        tune.Material.SetFloat("_Saturation", 0f);

        var a = new RenderTexture(40, 30);
        cam.TargetTexture = a;
        cam.Render();
        cam.TargetTexture = null;
        RenderTexture.Active = a;
        var texture = new Texture2D(40, 30, TextureFormat.RGB24);
        texture.ReadPixels(new Rect(0, 0, 40, 30), 0, 0);
        texture.Apply();
        RenderTexture.Active = null;

        // Saturation 0 turns the square grey with the Rec. 709 luminance of its colour; the sides stay black.
        var grey = (byte)MathF.Round((200 * 0.2125f + 100 * 0.7154f + 50 * 0.0721f));
        Assert.Equal(new Color32(grey, grey, grey), texture.GetPixel32(20, 15));
        Assert.Equal(new Color32(0, 0, 0), texture.GetPixel32(2, 15));
        Assert.Equal(TextureFormat.RGB24, texture.Format);
        var png = ImageConversion.DecodeImage(texture.EncodeToPNG(), "snap");
        Assert.Equal(texture.GetPixels32(), png.GetPixels32());
    }

    [Fact]
    public void Blit_through_a_material_follows_its_parameters_and_unsupported_shaders_copy_plainly()
    {
        using var engine = new TestEngine();
        var src = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
        src.SetPixels32([new Color32(100, 100, 100), new Color32(10, 200, 30)]);
        src.Apply();
        var dst = new RenderTexture(2, 1);
        var m = new Material(Shader.Find(ImageTuneShader.Name)!);
        m.SetFloat("_Brightness", 2f);
        Graphics.Blit(src, dst, m);
        Assert.Equal(new Color32(200, 200, 200), DrawingTests.ReadBack(dst)[0]);
        var gpuOnly = Shader.Create("Test/GpuOnly", "#version 330\nvoid main(){}");
        Assert.False(gpuOnly.IsSupported);
        Graphics.Blit(src, dst, new Material(gpuOnly));
        Assert.Equal(src.GetPixels32(), DrawingTests.ReadBack(dst));
        Assert.True(SystemInfo.SupportsImageEffects);
        Assert.Equal(1f, new Material(Shader.Find(ImageTuneShader.Name)!).GetFloat("_Contrast"));
        Assert.Throws<ArgumentException>(() => m.SetTextureOffset("_BumpMap", Vector2.One));
    }

    [Fact]
    public void The_main_texture_offset_scrolls_a_sprite_with_repeat_wrap()
    {
        using var engine = new TestEngine();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var r = Square("strip", Vector3.Zero, new Color32(9, 9, 9));
        r.Material.MainTextureOffset = new Vector2(0.25f, 0);
        engine.Engine.RunFrames(1);
        var drawn = Assert.Single(engine.Backend.LastFrame.OfKind(DrawCommandKind.Texture));
        Assert.Equal(0.25f, drawn.Source.X, 3);
    }
}
