namespace EngineCore.Backends.Headless;

/// <summary>Draws rectangles and textured quads into a CPU image, blending like the window's default
/// (source alpha, one minus source alpha, on every channel).</summary>
internal static class SoftwareRaster
{
    /// <summary>Pixel bounds [x0, x1) × [y0, y1) that a drawing may touch.</summary>
    public readonly record struct Bounds(int X0, int Y0, int X1, int Y1)
    {
        public static Bounds Of(PixelImage image, Rect? clip)
        {
            var b = new Bounds(0, 0, image.Width, image.Height);
            if (clip is not { } c) return b;
            return new Bounds(
                Math.Max(0, (int)MathF.Round(c.X)), Math.Max(0, (int)MathF.Round(c.Y)),
                Math.Min(image.Width, (int)MathF.Round(c.XMax)), Math.Min(image.Height, (int)MathF.Round(c.YMax)));
        }
    }

    public static void Clear(PixelImage image, Bounds b, Color32 color)
    {
        for (var y = b.Y0; y < b.Y1; y++) image.Pixels.AsSpan(y * image.Width + b.X0, Math.Max(0, b.X1 - b.X0)).Fill(color);
    }

    public static void FillRect(PixelImage image, Bounds b, Rect r, Color32 color)
    {
        var x0 = Math.Max(b.X0, (int)MathF.Round(r.X));
        var y0 = Math.Max(b.Y0, (int)MathF.Round(r.Y));
        var x1 = Math.Min(b.X1, (int)MathF.Round(r.XMax));
        var y1 = Math.Min(b.Y1, (int)MathF.Round(r.YMax));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) Blend(ref image.Pixels[y * image.Width + x], color);
    }

    public static void FillRoundedRect(PixelImage image, Bounds b, Rect r, float radius, Color32 color)
    {
        // A pill's radius is half its height; in float the corner centres may then cross by a rounding step, so they
        // are kept in order: a radius beyond half the shorter side draws as that half.
        radius = Math.Clamp(radius, 0f, MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height)) / 2f);
        float cx0 = r.X + radius, cx1 = MathF.Max(cx0, r.XMax - radius);
        float cy0 = r.Y + radius, cy1 = MathF.Max(cy0, r.YMax - radius);
        var x0 = Math.Max(b.X0, (int)MathF.Floor(r.X));
        var y0 = Math.Max(b.Y0, (int)MathF.Floor(r.Y));
        var x1 = Math.Min(b.X1, (int)MathF.Ceiling(r.XMax));
        var y1 = Math.Min(b.Y1, (int)MathF.Ceiling(r.YMax));
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                if (px < r.X || px > r.XMax || py < r.Y || py > r.YMax) continue;
                var cx = Math.Clamp(px, cx0, cx1);
                var cy = Math.Clamp(py, cy0, cy1);
                var dx = px - cx;
                var dy = py - cy;
                if (dx * dx + dy * dy <= radius * radius) Blend(ref image.Pixels[y * image.Width + x], color);
            }
        }
    }

    public static void DrawTexture(PixelImage image, Bounds b, PixelImage texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint)
    {
        if (dest.Width == 0 || dest.Height == 0) return;
        // A negative source size mirrors: sample the same texels from the far edge back.
        if (source.Width < 0) source.X -= source.Width;
        if (source.Height < 0) source.Y -= source.Height;
        var rad = rotation * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        // Corners of the quad: local (0..w, 0..h) minus origin, rotated about the destination point.
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            var lx = (i is 1 or 2 ? MathF.Abs(dest.Width) : 0f) - origin.X;
            var ly = (i >= 2 ? MathF.Abs(dest.Height) : 0f) - origin.Y;
            xs[i] = dest.X + lx * cos - ly * sin;
            ys[i] = dest.Y + lx * sin + ly * cos;
        }
        var x0 = Math.Max(b.X0, (int)MathF.Floor(Min(xs)));
        var x1 = Math.Min(b.X1, (int)MathF.Ceiling(Max(xs)));
        var y0 = Math.Max(b.Y0, (int)MathF.Floor(Min(ys)));
        var y1 = Math.Min(b.Y1, (int)MathF.Ceiling(Max(ys)));
        var w = MathF.Abs(dest.Width);
        var h = MathF.Abs(dest.Height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var px = x + 0.5f - dest.X;
                var py = y + 0.5f - dest.Y;
                var lx = px * cos + py * sin + origin.X;
                var ly = -px * sin + py * cos + origin.Y;
                if (lx < 0 || ly < 0 || lx >= w || ly >= h) continue;
                var texel = texture.Sample(source.X + lx / w * source.Width, source.Y + ly / h * source.Height);
                var c = new Color(texel.R * tint.R, texel.G * tint.G, texel.B * tint.B, texel.A * tint.A);
                Blend(ref image.Pixels[y * image.Width + x], c.ToColor32());
            }
        }
    }

    /// <summary>Resamples a whole image onto another of any size (no blending).</summary>
    public static void Stretch(PixelImage from, PixelImage to)
    {
        if (from.Width == to.Width && from.Height == to.Height)
        {
            from.Pixels.CopyTo(to.Pixels, 0);
            return;
        }
        float sx = (float)from.Width / to.Width, sy = (float)from.Height / to.Height;
        for (var y = 0; y < to.Height; y++)
            for (var x = 0; x < to.Width; x++)
                to.Pixels[y * to.Width + x] = from.Sample((x + 0.5f) * sx, (y + 0.5f) * sy).ToColor32();
    }

    private static void Blend(ref Color32 dst, Color32 src)
    {
        if (src.A == 255) { dst = src; return; }
        if (src.A == 0) return;
        var a = src.A / 255f;
        var ia = 1f - a;
        dst = new Color32(
            (byte)MathF.Round(src.R * a + dst.R * ia),
            (byte)MathF.Round(src.G * a + dst.G * ia),
            (byte)MathF.Round(src.B * a + dst.B * ia),
            (byte)MathF.Round(src.A * a + dst.A * ia));
    }

    private static float Min(Span<float> v) => MathF.Min(MathF.Min(v[0], v[1]), MathF.Min(v[2], v[3]));

    private static float Max(Span<float> v) => MathF.Max(MathF.Max(v[0], v[1]), MathF.Max(v[2], v[3]));
}
