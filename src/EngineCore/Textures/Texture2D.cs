namespace EngineCore;

/// <summary>A texture whose pixels live on the CPU: get, set, read back, decode and encode; drawn after <see cref="Apply"/>.</summary>
/// <remarks>Main thread only. Pixel (0, 0) is the top-left corner and rows run downward, as in image files.
/// Pixels are kept as RGBA32 in memory whatever the format; an RGB24 texture keeps alpha at 255.</remarks>
public sealed class Texture2D : Texture
{
    // Exactly one of the two is set. A mask (white with alpha) keeps one byte a pixel until something writes to it
    // or wants it as RGBA; copies for a device are expanded without keeping the RGBA form.
    private Color32[]? _pixels;
    private byte[]? _coverage;

    /// <summary>Makes a texture of the given size, all pixels transparent black (opaque black for RGB24).</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(width, height)
    {
        CheckFormat(format);
        Format = format;
        MipmapCount = mipChain ? MipLevels(width, height) : 1;
        _pixels = new Color32[width * height];
        if (format == TextureFormat.RGB24) Array.Fill(_pixels, new Color32(0, 0, 0, 255));
    }

    // Takes the array as it is: a decoded image becomes a texture without another allocation on the main thread.
    internal Texture2D(int width, int height, TextureFormat format, Color32[] pixels)
        : base(width, height)
    {
        CheckFormat(format);
        Format = format;
        MipmapCount = 1;
        _pixels = pixels;
    }

    private Texture2D(int width, int height, byte[] coverage)
        : base(width, height)
    {
        Format = TextureFormat.RGBA32;
        MipmapCount = 1;
        _coverage = coverage;
    }

    /// <summary>The pixel format.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>Number of mipmap levels: 1 without mipmaps; the device builds the smaller levels on upload.</summary>
    public int MipmapCount { get; private set; }

    /// <summary>Raised by <see cref="Apply"/> and by loading an image, so the device uploads again.</summary>
    internal int Version { get; private set; } = 1;

    /// <summary>The pixels, top row first; changes reach the screen after <see cref="Apply"/>.</summary>
    internal Color32[] Pixels
    {
        get
        {
            if (_pixels is null)
            {
                _pixels = Expand(_coverage!);
                _coverage = null;
            }
            return _pixels;
        }
    }

    /// <summary>A white RGBA32 texture whose alpha is <paramref name="coverage"/> (one byte a pixel, top row first);
    /// it holds the array, a quarter of the RGBA size, until its pixels are written.</summary>
    internal static Texture2D FromCoverage(int width, int height, byte[] coverage)
    {
        CheckSize(width, height);
        if (coverage.Length != width * height)
            throw new ArgumentException($"A {width} x {height} mask needs {width * height} bytes, got {coverage.Length}.", nameof(coverage));
        return new Texture2D(width, height, coverage);
    }

    /// <summary>A copy of the pixels as RGBA, for a device's own copy; a mask stays one byte a pixel.</summary>
    internal Color32[] CopyPixels() => _pixels is { } pixels ? (Color32[])pixels.Clone() : Expand(_coverage!);

    /// <summary>The colour of one pixel; coordinates outside the texture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>The bytes of one pixel; coordinates outside the texture are clamped to its edge.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        var i = Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1);
        return _pixels is { } pixels ? pixels[i] : new Color32(255, 255, 255, _coverage![i]);
    }

    /// <summary>Sets one pixel; outside the texture nothing happens.</summary>
    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color);

    /// <summary>Sets one pixel from bytes; outside the texture nothing happens.</summary>
    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        if (Format == TextureFormat.RGB24) color.A = 255;
        Pixels[y * Width + x] = color;
    }

    /// <summary>A copy of all pixels, top row first.</summary>
    public Color32[] GetPixels32() => CopyPixels();

    /// <summary>Replaces all pixels from an array of exactly <c>Width * Height</c>, top row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height)
            throw new ArgumentException($"SetPixels32 needs {Width * Height} pixels for {Width} x {Height}, got {pixels.Length}.", nameof(pixels));
        // Every pixel is replaced: a mask's bytes need no expanding first.
        _pixels ??= new Color32[Width * Height];
        _coverage = null;
        pixels.CopyTo(_pixels);
        if (Format == TextureFormat.RGB24) ForceOpaque(_pixels);
    }

    /// <summary>Copies a rectangle of pixels from the active render texture (the screen when none is active) into
    /// this texture at (<paramref name="destX"/>, <paramref name="destY"/>); call <see cref="Apply"/> to draw them.</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var device = RenderDevices.Current;
        var target = RenderTexture.Active;
        int sx = (int)source.X, sy = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        var (tw, th) = target is null ? device.ScreenPixelSize : (target.Width, target.Height);
        if (w <= 0 || h <= 0 || sx < 0 || sy < 0 || sx + w > tw || sy + h > th)
            throw new ArgumentException($"ReadPixels: the rectangle {source} lies outside the {(target is null ? "screen" : "render texture " + target.Name)} of {tw} x {th}.", nameof(source));
        if (destX < 0 || destY < 0 || destX + w > Width || destY + h > Height)
            throw new ArgumentException($"ReadPixels: {w} x {h} pixels at ({destX}, {destY}) do not fit the texture {Name} of {Width} x {Height}.", nameof(destX));
        var rows = new Color32[w * h];
        device.ReadPixels(target, sx, sy, w, h, rows);
        var pixels = Pixels;
        for (var row = 0; row < h; row++)
            rows.AsSpan(row * w, w).CopyTo(pixels.AsSpan((destY + row) * Width + destX, w));
        if (Format == TextureFormat.RGB24) ForceOpaque(pixels);
    }

    /// <summary>Marks the pixels as changed, so the next draw uploads them (and rebuilds the mipmaps).</summary>
    public void Apply() => Version++;

    /// <summary>Changes size and format, clearing the pixels.</summary>
    public void Reinitialize(int width, int height, TextureFormat format, bool mipChain = false)
    {
        CheckSize(width, height);
        CheckFormat(format);
        Width = width;
        Height = height;
        Format = format;
        MipmapCount = mipChain ? MipLevels(width, height) : 1;
        _pixels = new Color32[width * height];
        _coverage = null;
        if (format == TextureFormat.RGB24) Array.Fill(_pixels, new Color32(0, 0, 0, 255));
        Version++;
    }

    /// <summary>Replaces this texture by a decoded PNG or JPEG: its size changes, the format becomes RGBA32 for images
    /// with alpha and RGB24 otherwise; false (texture unchanged) when the bytes are no such image.</summary>
    public bool LoadImage(byte[] data) => ImageConversion.LoadImage(this, data);

    /// <summary>The texture as a PNG file (RGB for RGB24, RGBA for RGBA32).</summary>
    public byte[] EncodeToPNG() => ImageConversion.EncodeToPNG(this);

    /// <summary>The texture as a JPEG file of the given quality (1 to 100).</summary>
    public byte[] EncodeToJPG(int quality = 75) => ImageConversion.EncodeToJPG(this, quality);

    internal void Replace(int width, int height, TextureFormat format, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Format = format;
        MipmapCount = MipmapCount > 1 ? MipLevels(width, height) : 1;
        _pixels = pixels;
        _coverage = null;
        Version++;
    }

    private static Color32[] Expand(byte[] coverage)
    {
        var pixels = new Color32[coverage.Length];
        for (var i = 0; i < coverage.Length; i++) pixels[i] = new Color32(255, 255, 255, coverage[i]);
        return pixels;
    }

    private static void ForceOpaque(Span<Color32> pixels)
    {
        foreach (ref var p in pixels) p.A = 255;
    }

    private static int MipLevels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    private static void CheckFormat(TextureFormat format)
    {
        if (format is not (TextureFormat.RGBA32 or TextureFormat.RGB24))
            throw new ArgumentException($"Unknown texture format {format}; use RGBA32 or RGB24.", nameof(format));
    }
}
