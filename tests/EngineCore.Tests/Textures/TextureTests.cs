using EngineCore.Tests.Support;

namespace EngineCore.Tests.Textures;

public sealed class TextureTests
{
    private static Texture2D Checker(TextureFormat format)
    {
        var t = new Texture2D(4, 3, format);
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 4; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 60), (byte)(y * 100), (byte)(x + y), (byte)(50 + x * 50)));
        return t;
    }

    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void Png_round_trip_keeps_size_format_and_every_pixel(TextureFormat format)
    {
        var original = Checker(format);
        var decoded = ImageConversion.DecodeImage(original.EncodeToPNG(), "checker");
        Assert.Equal((4, 3, format), (decoded.Width, decoded.Height, decoded.Format));
        Assert.Equal(original.GetPixels32(), decoded.GetPixels32());
        // RGB24 keeps alpha opaque whatever was set.
        if (format == TextureFormat.RGB24) Assert.All(decoded.GetPixels32(), p => Assert.Equal(255, p.A));
    }

    [Fact]
    public void Jpeg_decodes_as_rgb24_close_to_the_original()
    {
        var flat = new Texture2D(16, 16, TextureFormat.RGB24);
        flat.SetPixels32(Enumerable.Repeat(new Color32(200, 40, 90), 256).ToArray());
        var decoded = ImageConversion.DecodeImage(flat.EncodeToJPG(95), "flat.jpg");
        Assert.Equal(TextureFormat.RGB24, decoded.Format);
        var p = decoded.GetPixel32(8, 8);
        Assert.InRange(p.R, 190, 210);
        Assert.InRange(p.G, 30, 50);
        Assert.InRange(p.B, 80, 100);
    }

    [Fact]
    public void Bad_bytes_are_refused_with_the_name_and_leave_the_texture_alone()
    {
        var ex = Assert.Throws<InvalidDataException>(() => ImageConversion.DecodeImage([1, 2, 3, 4, 5, 6, 7, 8, 9], "avatar.png"));
        Assert.Contains("avatar.png", ex.Message);
        var t = Checker(TextureFormat.RGBA32);
        var before = t.GetPixels32();
        // A PNG signature with a broken body.
        Assert.False(t.LoadImage([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2]));
        Assert.Equal((4, 3), (t.Width, t.Height));
        Assert.Equal(before, t.GetPixels32());
    }

    [Fact]
    public void Pixels_outside_are_clamped_on_read_and_ignored_on_write()
    {
        var t = Checker(TextureFormat.RGBA32);
        Assert.Equal(t.GetPixel32(3, 2), t.GetPixel32(99, 99));
        Assert.Equal(t.GetPixel32(0, 0), t.GetPixel32(-5, -1));
        t.SetPixel32(-1, 0, new Color32(1, 2, 3));
        t.SetPixel32(4, 0, new Color32(1, 2, 3));
        Assert.Equal(Checker(TextureFormat.RGBA32).GetPixels32(), t.GetPixels32());
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 10));
    }

    [Fact]
    public void Resources_decode_png_files_into_textures()
    {
        using var engine = new TestEngine();
        Directory.CreateDirectory(Path.Combine(engine.ContentDir, "Resources", "ui"));
        File.WriteAllBytes(Path.Combine(engine.ContentDir, "Resources", "ui", "icon.png"), Checker(TextureFormat.RGBA32).EncodeToPNG());
        var icon = Resources.Load<Texture2D>("ui/icon");
        Assert.NotNull(icon);
        Assert.Equal("icon", icon!.Name);
        Assert.Equal(Checker(TextureFormat.RGBA32).GetPixels32(), icon.GetPixels32());
    }

    [Fact]
    public void Read_pixels_copies_what_was_drawn_into_the_active_render_texture()
    {
        using var engine = new TestEngine();
        var rt = new RenderTexture(8, 6);
        Drawing.BeginTarget(rt);
        Drawing.ClearBackground(Color.Black);
        Drawing.DrawRectangle(new Rect(2, 1, 3, 2), Color.Red);
        Drawing.EndTarget();
        RenderTexture.Active = rt;
        var copy = new Texture2D(8, 6, TextureFormat.RGB24);
        copy.ReadPixels(new Rect(0, 0, 8, 6), 0, 0);
        copy.Apply();
        RenderTexture.Active = null;
        Assert.Equal(new Color32(255, 0, 0), copy.GetPixel32(2, 1));
        Assert.Equal(new Color32(255, 0, 0), copy.GetPixel32(4, 2));
        Assert.Equal(new Color32(0, 0, 0), copy.GetPixel32(5, 2));
        Assert.Equal(new Color32(0, 0, 0), copy.GetPixel32(2, 3));
        Assert.Throws<ArgumentException>(() => { RenderTexture.Active = rt; try { copy.ReadPixels(new Rect(4, 0, 8, 6), 0, 0); } finally { RenderTexture.Active = null; } });
    }

    [Fact]
    public void A_coverage_mask_reads_and_draws_as_white_with_its_alpha_and_keeps_its_other_pixels_when_written()
    {
        using var engine = new TestEngine();
        var mask = Texture2D.FromCoverage(3, 1, [255, 128, 0]);
        mask.FilterMode = FilterMode.Point;
        Color32[] expected = [new(255, 255, 255, 255), new(255, 255, 255, 128), new(255, 255, 255, 0)];
        Assert.Equal(expected, mask.GetPixels32());
        Assert.Equal(expected[1], mask.GetPixel32(1, 0));
        Assert.Equal([new(255, 255, 255), new(128, 128, 128), new(0, 0, 0)], Draw(mask));

        mask.SetPixel32(2, 0, new Color32(255, 0, 0));
        mask.Apply();
        expected[2] = new Color32(255, 0, 0);
        Assert.Equal(expected, mask.GetPixels32());
        Assert.Equal([new(255, 255, 255), new(128, 128, 128), new(255, 0, 0)], Draw(mask));
        Assert.Throws<ArgumentException>(() => Texture2D.FromCoverage(2, 2, new byte[3]));

        static Color32[] Draw(Texture2D texture)
        {
            var rt = new RenderTexture(3, 1);
            Drawing.BeginTarget(rt);
            Drawing.ClearBackground(Color.Black);
            Drawing.DrawTexture(texture, new Rect(0, 0, 3, 1), Color.White);
            Drawing.EndTarget();
            var into = new Texture2D(3, 1, TextureFormat.RGB24);
            RenderTexture.Active = rt;
            try { into.ReadPixels(new Rect(0, 0, 3, 1), 0, 0); }
            finally { RenderTexture.Active = null; }
            return into.GetPixels32();
        }
    }
}
