using EngineCore.Tests.Support;

namespace EngineCore.Tests.Rendering;

public sealed class DrawingTests
{
    [Fact]
    public void A_headless_frame_records_rectangles_textures_and_texts_in_order()
    {
        using var engine = new TestEngine();
        var tex = new Texture2D(8, 8) { Name = "icon" };
        using var hook = engine.Engine.AddDrawHook(0, () =>
        {
            Drawing.DrawRectangle(new Rect(1, 2, 3, 4), Color.Red);
            Drawing.DrawRectangleLines(new Rect(0, 0, 10, 10), 2, Color.Green);
            Drawing.DrawRectangleRounded(new Rect(0, 0, 10, 4), 9, Color.Blue);
            Drawing.DrawTexture(tex, new Rect(0, 0, 4, 4), new Rect(5, 5, 16, 16), new Vector2(8, 8), 90, Color.White);
            Drawing.DrawText("Привет", new Vector2(3, 4), 20, Color.White);
        });
        engine.Engine.RunFrames(2);
        var frame = engine.Backend.LastFrame;
        Assert.Equal(
            [DrawCommandKind.Rectangle, DrawCommandKind.RectangleLines, DrawCommandKind.RoundedRectangle, DrawCommandKind.Texture, DrawCommandKind.Text],
            frame.Commands.Select(c => c.Kind));
        Assert.Equal(new Rect(1, 2, 3, 4), frame.Commands[0].Rect);
        Assert.Equal(2f, frame.Commands[2].Size); // the radius is clamped to half the shorter side
        Assert.Same(tex, frame.Commands[3].Texture);
        Assert.Equal(90f, frame.Commands[3].Rotation);
        Assert.Equal(["Привет"], frame.Texts);
        Assert.True(frame.Commands[4].Rect.Width > 0);
    }

    [Fact]
    public void The_design_resolution_is_letterboxed_into_the_window()
    {
        using var engine = new TestEngine();
        Screen.SetDesignResolution(1920, 1080);
        Screen.SetWindowSize(1000, 1000);
        Assert.Equal(1000f / 1920f, Screen.Scale, 5);
        Assert.Equal(new Vector2(0, MathF.Floor((1000 - 1080 * Screen.Scale) / 2)), Screen.Offset);
        var centre = Screen.WindowToScreen(new Vector2(500, 500));
        // Whole-pixel offsets move the centre by under two design pixels.
        Assert.InRange(centre.X, 959f, 961f);
        Assert.InRange(centre.Y, 538f, 542f);
    }

    [Fact]
    public void Clipping_and_render_targets_nest_and_the_raster_honours_them()
    {
        using var engine = new TestEngine();
        var rt = new RenderTexture(10, 10);
        Drawing.BeginTarget(rt);
        Drawing.ClearBackground(Color.Black);
        Drawing.BeginClip(new Rect(2, 2, 6, 6));
        Drawing.BeginClip(new Rect(0, 0, 5, 5));
        Drawing.DrawRectangle(new Rect(0, 0, 10, 10), Color.White);
        Drawing.EndClip();
        Drawing.EndClip();
        Assert.Throws<InvalidOperationException>(Drawing.EndClip);
        Drawing.EndTarget();
        Assert.Null(Drawing.CurrentTarget);
        var pixels = ReadBack(rt);
        Assert.Equal(new Color32(255, 255, 255), pixels[2 * 10 + 2]);
        Assert.Equal(new Color32(255, 255, 255), pixels[4 * 10 + 4]);
        Assert.Equal(new Color32(0, 0, 0), pixels[5 * 10 + 5]);
        Assert.Equal(new Color32(0, 0, 0), pixels[1 * 10 + 1]);
    }

    [Fact]
    public void Headless_text_rasters_real_glyphs_for_every_script()
    {
        using var engine = new TestEngine();
        var rt = new RenderTexture(200, 40);
        Drawing.BeginTarget(rt);
        Drawing.ClearBackground(Color.Black);
        Drawing.DrawText("Éé Жж 中文 體", new Vector2(2, 4), 24, Color.White);
        Drawing.EndTarget();
        Assert.All("Éé Жж 中文 體".Where(c => c != ' '), c => Assert.True(Font.Default.HasGlyph(c), $"no glyph for {c}"));
        Assert.Contains(ReadBack(rt), p => p.R > 200);
        Assert.DoesNotContain("No installed font has a glyph", EngineLogText.Read(engine));
    }

    [Fact]
    public void A_screenshot_of_a_headless_frame_is_written_as_png()
    {
        using var engine = new TestEngine();
        Screen.SetDesignResolution(320, 64);
        using var hook = engine.Engine.AddDrawHook(0, () =>
        {
            Drawing.DrawRectangle(new Rect(0, 0, 32, 32), Color.Blue);
            Drawing.DrawText("Ünïcode Кириллица 中文", new Vector2(40, 8), 20, Color.White);
        });
        var shot = FrameShot.Capture(engine.Engine, Path.Combine(engine.DataDir, "shots", "frame.png"));
        Assert.Equal((320, 64), (shot.Width, shot.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(10, 10));
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(20, 50));
        Assert.Contains(shot.GetPixels32(), p => p.R > 200 && p.B > 200);
    }

    internal static Color32[] ReadBack(RenderTexture rt)
    {
        var pixels = new Color32[rt.Width * rt.Height];
        RenderDevices.Current.ReadPixels(rt, 0, 0, rt.Width, rt.Height, pixels);
        return pixels;
    }
}
