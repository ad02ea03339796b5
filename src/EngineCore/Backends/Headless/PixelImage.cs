namespace EngineCore.Backends.Headless;

/// <summary>A CPU image the software raster draws into or samples from, with the sampling settings of its texture.</summary>
internal sealed class PixelImage(int width, int height, Color32[] pixels)
{
    public readonly int Width = width;
    public readonly int Height = height;
    public readonly Color32[] Pixels = pixels;
    public FilterMode Filter;
    public TextureWrapMode Wrap = TextureWrapMode.Clamp;

    /// <summary>The colour at a texture coordinate in pixels (texel centres at half pixels), by filter and wrap.</summary>
    public Color Sample(float u, float v)
    {
        if (Filter == FilterMode.Point) return Texel((int)MathF.Floor(u), (int)MathF.Floor(v));
        var x = u - 0.5f;
        var y = v - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        Color a = Texel(x0, y0), b = Texel(x0 + 1, y0), c = Texel(x0, y0 + 1), d = Texel(x0 + 1, y0 + 1);
        return new Color(
            Lerp(Lerp(a.R, b.R, fx), Lerp(c.R, d.R, fx), fy),
            Lerp(Lerp(a.G, b.G, fx), Lerp(c.G, d.G, fx), fy),
            Lerp(Lerp(a.B, b.B, fx), Lerp(c.B, d.B, fx), fy),
            Lerp(Lerp(a.A, b.A, fx), Lerp(c.A, d.A, fx), fy));
    }

    private Color32 Texel(int x, int y)
    {
        if (Wrap == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return Pixels[y * Width + x];
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
