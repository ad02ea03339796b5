using System.Text;
using EngineCore.Tests.Support;

namespace EngineCore.Tests.Backends;

public sealed class WindowTests
{
    private const string Sample = "Crème brûlée — Привет, мир — 你好世界 — 漢字測試";

    private static string ArtifactPath(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvex-screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [DisplayFact]
    public void A_screenshot_shows_the_rectangle_and_every_script_of_the_text()
    {
        using var window = new WindowEngine(640, 360);
        using var draw = window.Engine.AddDrawHook(0, () =>
        {
            Drawing.ClearBackground(Color.Black);
            Drawing.DrawRectangle(new Rect(40, 30, 200, 80), Color.Red);
            Drawing.DrawText(Sample, new Vector2(20, 200), 24, Color.White);
        });
        var path = ArtifactPath("window-text.png");
        File.Delete(path);
        window.Engine.RunFrames(2);
        ScreenCapture.CaptureScreenshot(path);
        window.Engine.RunFrames(1);

        var shot = ImageConversion.DecodeImage(File.ReadAllBytes(path), "shot");
        Assert.Equal((640, 360), (shot.Width, shot.Height));
        Assert.Equal(new Color32(255, 0, 0), Opaque(shot.GetPixel32(140, 70)));
        Assert.Equal(new Color32(0, 0, 0), Opaque(shot.GetPixel32(260, 70)));
        // Every character has a real glyph (no missing-glyph box) and leaves ink where the layout put it.
        var font = Font.Default;
        var x = 20f;
        foreach (var rune in Sample.EnumerateRunes())
        {
            var advance = font.Measure(rune.ToString(), 24).X;
            if (!Rune.IsWhiteSpace(rune))
            {
                Assert.True(font.HasGlyph(rune.Value), $"no glyph for U+{rune.Value:X4} in {string.Join(", ", font.Files)}");
                Assert.True(Ink(shot, (int)x, 200, (int)MathF.Ceiling(advance), 30) > 0, $"no ink for '{rune}' at x {x}");
            }
            x += advance;
        }
        Assert.InRange(x, 0, 640);
    }

    [DisplayFact]
    public void Text_kept_as_a_cached_line_looks_the_same_as_text_drawn_glyph_by_glyph()
    {
        using var window = new WindowEngine(640, 120);
        using var draw = window.Engine.AddDrawHook(0, () =>
        {
            Drawing.ClearBackground(new Color(0.1f, 0.2f, 0.3f));
            Drawing.DrawText(Sample, new Vector2(10.4f, 20), 22, new Color(1f, 0.8f, 0.2f));
            Drawing.DrawText("Score 12345", new Vector2(10, 70), 30, Color.White);
        });
        var first = ArtifactPath("window-text-direct.png");
        var later = ArtifactPath("window-text-cached.png");
        // The first frame draws glyph by glyph; from the second on the lines come from the cache.
        ScreenCapture.CaptureScreenshot(first);
        window.Engine.RunFrames(1);
        window.Engine.RunFrames(2);
        ScreenCapture.CaptureScreenshot(later);
        window.Engine.RunFrames(1);
        var a = ImageConversion.DecodeImage(File.ReadAllBytes(first), "direct");
        var b = ImageConversion.DecodeImage(File.ReadAllBytes(later), "cached");
        Assert.InRange(WorstColourDifference(a, b), 0, 2);
    }

    [DisplayFact]
    public void A_run_of_lines_kept_as_one_image_looks_the_same_moved_by_whole_pixels_and_keeps_the_drawing_order()
    {
        using var window = new WindowEngine(640, 200);
        var shift = new Vector2(7, 3);
        var cover = new Rect(100, 40, 120, 30);
        using var draw = window.Engine.AddDrawHook(0, () =>
        {
            Drawing.ClearBackground(new Color(0.1f, 0.2f, 0.3f));
            // One run: same colour, nothing between; fractional positions and an uneven line spacing.
            for (var i = 0; i < 4; i++)
                Drawing.DrawText($"Line {i}: {Sample}", new Vector2(10.4f + i * 3, 10 + i * 21.3f) + shift, 18, Color.White);
            // Drawn after the run, so it hides the lines under it; the text after it shows on top.
            Drawing.DrawRectangle(cover, Color.Red);
            Drawing.DrawText("Score", new Vector2(120, 45), 18, new Color(1f, 0.8f, 0.2f));
            Drawing.DrawText("Two lines in", new Vector2(300.6f, 120.2f), 16, Color.Green);
            Drawing.DrawText("another colour", new Vector2(300.6f, 140.7f), 16, Color.Green);
        });
        // The first frame draws glyph by glyph; the texts then become images, drawn later at another place.
        var direct = FrameShot.Capture(window.Engine, ArtifactPath("window-run-direct.png"));
        shift = Vector2.Zero;
        window.Engine.RunFrames(3);
        shift = new Vector2(7, 3);
        var cached = FrameShot.Capture(window.Engine, ArtifactPath("window-run-cached.png"));

        Assert.InRange(WorstColourDifference(direct, cached), 0, 2);
        int red = 0, score = 0;
        for (var y = (int)cover.Y; y < (int)cover.YMax; y++)
            for (var x = (int)cover.X; x < (int)cover.XMax; x++)
            {
                var c = cached.GetPixel32(x, y);
                // White ink of the run would raise blue; only the red rectangle and the yellow text may be here.
                Assert.True(c.B <= 60, $"run text over the rectangle at ({x}, {y}): {c}");
                if (Opaque(c) == new Color32(255, 0, 0)) red++;
                if (c.G > 100) score++;
            }
        Assert.True(red > 1000 && score > 20, $"rectangle pixels {red}, score ink pixels {score}");
    }

    [DisplayFact]
    public void Text_drawn_into_a_render_texture_lands_there_on_every_frame()
    {
        using var window = new WindowEngine(320, 180);
        var target = new RenderTexture(120, 40);
        using var draw = window.Engine.AddDrawHook(0, () =>
        {
            Drawing.ClearBackground(Color.Black);
            Drawing.BeginTarget(target);
            Drawing.ClearBackground(new Color(0, 0, 0, 0));
            Drawing.DrawText("Inside one", new Vector2(2, 2), 16, Color.White);
            Drawing.DrawText("Inside two", new Vector2(2, 20), 16, Color.White);
            Drawing.EndTarget();
            Drawing.DrawTexture(target, new Rect(150, 100, 120, 40), Color.White);
        });
        // The first frame draws glyph by glyph, the third from the cached image.
        foreach (var frame in new[] { 1, 3 })
        {
            var shot = FrameShot.Capture(window.Engine, ArtifactPath($"window-target-text-{frame}.png"));
            Assert.True(Ink(shot, 150, 100, 120, 40) > 50, $"frame {frame}: no text in the drawn render texture");
            Assert.Equal(0, Ink(shot, 0, 0, 120, 40));
            window.Engine.RunFrames(1);
        }
        Object.Destroy(target);
    }

    [DisplayFact]
    public void The_design_resolution_is_letterboxed_and_clipped_in_a_window_of_another_shape()
    {
        using var window = new WindowEngine(640, 480);
        Screen.SetDesignResolution(1920, 1080);
        using var draw = window.Engine.AddDrawHook(0, () =>
        {
            Drawing.DrawRectangle(new Rect(-500, -500, 3000, 3000), Color.Green);
            Drawing.DrawRectangle(new Rect(0, 0, 960, 540), Color.Red);
        });
        var shot = FrameShot.Capture(window.Engine, ArtifactPath("window-letterbox.png"));
        // 1920 x 1080 at a third: 640 x 360, centred with 60-pixel bars above and below.
        Assert.Equal(1f / 3f, Screen.Scale, 4);
        Assert.Equal(new Color32(0, 0, 0), Opaque(shot.GetPixel32(320, 30)));
        Assert.Equal(new Color32(0, 0, 0), Opaque(shot.GetPixel32(320, 450)));
        Assert.Equal(new Color32(255, 0, 0), Opaque(shot.GetPixel32(100, 100)));
        Assert.Equal(new Color32(0, 255, 0), Opaque(shot.GetPixel32(500, 300)));
        Assert.Equal(new Color32(0, 255, 0), Opaque(shot.GetPixel32(330, 61)));
    }

    [DisplayFact]
    public void The_filter_on_the_gpu_matches_the_cpu_path_within_two_levels()
    {
        using var window = new WindowEngine(320, 180);
        var source = new Texture2D(64, 48, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 64; x++)
                source.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(y * 5), (byte)((x * 7 + y * 3) % 256), (byte)(255 - y)));
        source.Apply();
        var material = new Material(Shader.Find(ImageTuneShader.Name)!);
        Assert.True(material.Shader.IsSupported);
        material.SetFloat("_Brightness", 1.3f);
        material.SetFloat("_Saturation", 0.6f);
        material.SetFloat("_Contrast", 1.25f);
        var target = new RenderTexture(64, 48);
        Graphics.Blit(source, target, material);
        RenderTexture.Active = target;
        var gpu = new Texture2D(64, 48, TextureFormat.RGBA32);
        gpu.ReadPixels(new Rect(0, 0, 64, 48), 0, 0);
        RenderTexture.Active = null;

        var cpu = new Color32[64 * 48];
        new ImageTuneShader().Run(source.GetPixels32(), cpu, material);
        var gpuPixels = gpu.GetPixels32();
        var worst = 0;
        for (var i = 0; i < cpu.Length; i++)
        {
            worst = Math.Max(worst, Math.Abs(cpu[i].R - gpuPixels[i].R));
            worst = Math.Max(worst, Math.Abs(cpu[i].G - gpuPixels[i].G));
            worst = Math.Max(worst, Math.Abs(cpu[i].B - gpuPixels[i].B));
            worst = Math.Max(worst, Math.Abs(cpu[i].A - gpuPixels[i].A));
        }
        Assert.InRange(worst, 0, 2);
    }

    [DisplayFact]
    public void A_camera_with_an_image_effect_draws_upright_through_a_render_texture()
    {
        using var window = new WindowEngine(320, 180);
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
        texture.SetPixels32([new(0, 255, 0), new(0, 255, 0), new(0, 0, 255), new(0, 0, 255)]);
        texture.Apply();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 1f;
        cam.BackgroundColor = Color.Black;
        cam.GameObject.AddComponent<PassThroughEffect>();
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
        var path = ArtifactPath("window-camera.png");
        window.Engine.RunFrames(1);
        ScreenCapture.CaptureScreenshot(path);
        window.Engine.RunFrames(1);
        var shot = ImageConversion.DecodeImage(File.ReadAllBytes(path), "shot");
        // The 2 x 2 sprite fills the view's height: green on top, blue below, black at the sides.
        Assert.Equal(new Color32(0, 255, 0), Opaque(shot.GetPixel32(160, 40)));
        Assert.Equal(new Color32(0, 0, 255), Opaque(shot.GetPixel32(160, 140)));
        Assert.Equal(new Color32(0, 0, 0), Opaque(shot.GetPixel32(20, 90)));
        Assert.Equal(2, PassThroughEffect.Calls);
    }

    [DisplayTheory]
    [InlineData(0)]
    [InlineData(16)]
    public void An_on_demand_camera_render_between_frames_reads_back_upright(int depth)
    {
        using var window = new WindowEngine(320, 180);
        var texture = new Texture2D(1, 2, TextureFormat.RGBA32) { FilterMode = FilterMode.Point };
        texture.SetPixels32([new(255, 0, 0), new(0, 0, 255)]);
        texture.Apply();
        var sprite = new GameObject("map").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(texture, new Rect(0, 0, 1, 2), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
        var cam = new GameObject("snap").AddComponent<Camera>();
        cam.Enabled = false;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 1f;
        window.Engine.RunFrames(1);

        var a = new RenderTexture(40, 40, depth);
        cam.TargetTexture = a;
        cam.Render();
        cam.TargetTexture = null;
        var b = new RenderTexture(40, 40, depth);
        Graphics.Blit(a, b);
        RenderTexture.Active = b;
        var shot = new Texture2D(40, 40, TextureFormat.RGB24);
        shot.ReadPixels(new Rect(0, 0, 40, 40), 0, 0);
        shot.Apply();
        RenderTexture.Active = null;
        Object.Destroy(a);
        Object.Destroy(b);
        window.Engine.RunFrames(1);
        Assert.Equal(new Color32(255, 0, 0), shot.GetPixel32(20, 5));
        Assert.Equal(new Color32(0, 0, 255), shot.GetPixel32(20, 35));
        Assert.Equal(cam.BackgroundColor.ToColor32() with { A = 255 }, shot.GetPixel32(2, 20));
    }

    public sealed class PassThroughEffect : ScriptComponent, IImageEffect
    {
        public static int Calls;

        public PassThroughEffect() => Calls = 0;

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Calls++;
            Graphics.Blit(source, destination, new Material(Shader.Find(ImageTuneShader.Name)!));
        }
    }

    private static Color32 Opaque(Color32 c) => new(c.R, c.G, c.B);

    private static int WorstColourDifference(Texture2D a, Texture2D b)
    {
        var pa = a.GetPixels32();
        var pb = b.GetPixels32();
        Assert.Equal(pa.Length, pb.Length);
        var worst = 0;
        for (var i = 0; i < pa.Length; i++)
            worst = Math.Max(worst, Math.Max(Math.Abs(pa[i].R - pb[i].R), Math.Max(Math.Abs(pa[i].G - pb[i].G), Math.Abs(pa[i].B - pb[i].B))));
        return worst;
    }

    private static int Ink(Texture2D shot, int x, int y, int w, int h)
    {
        var n = 0;
        for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                if (shot.GetPixel32(xx, yy).G > 96) n++;
        return n;
    }
}
