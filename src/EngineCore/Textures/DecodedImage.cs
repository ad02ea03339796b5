namespace EngineCore;

/// <summary>A PNG or JPEG decoded on any thread, made into a texture later on the main thread.</summary>
/// <remarks>Decoding a large image takes longer than a frame, so it can run on a worker; only <see cref="ToTexture"/>
/// needs the main thread, and it copies nothing.</remarks>
public sealed class DecodedImage
{
    private Color32[]? _pixels;

    internal DecodedImage(int width, int height, TextureFormat format, Color32[] pixels)
    {
        Width = width;
        Height = height;
        Format = format;
        _pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>RGBA32 for an image with alpha, RGB24 otherwise.</summary>
    public TextureFormat Format { get; }

    /// <summary>The image as a PNG file (RGB for RGB24, RGBA for RGBA32); any thread, before <see cref="ToTexture"/>.</summary>
    public byte[] EncodeToPNG() => ImageConversion.EncodePng(Pixels, Width, Height, Format);

    /// <summary>Hands the pixels to a new texture named <paramref name="name"/>; main thread, once.</summary>
    /// <exception cref="InvalidOperationException">The pixels were already handed to a texture.</exception>
    public Texture2D ToTexture(string name)
    {
        var pixels = Pixels;
        _pixels = null;
        return new Texture2D(Width, Height, Format, pixels) { Name = name };
    }

    private Color32[] Pixels =>
        _pixels ?? throw new InvalidOperationException($"The decoded {Width} x {Height} image was already made into a texture.");
}
