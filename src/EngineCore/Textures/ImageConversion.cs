using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace EngineCore;

/// <summary>Decoding PNG and JPEG files into textures and encoding textures as PNG or JPEG.</summary>
/// <remarks>Thread-safe for distinct textures; the CPU does all of it, so headless runs decode and encode too.</remarks>
public static class ImageConversion
{
    /// <summary>The most pixels an image may have: a texture's largest size.</summary>
    public const long MaxPixels = (long)Texture.MaxSide * Texture.MaxSide;

    /// <summary>Decodes a PNG or JPEG file into a new texture named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are no image this engine reads; the message names <paramref name="name"/>.</exception>
    public static Texture2D DecodeImage(byte[] data, string name) => Decode(data, name).ToTexture(name);

    /// <summary>Decodes a PNG or JPEG file on any thread; an image of more than <paramref name="maxPixels"/> pixels is
    /// refused from its header, before anything is decoded.</summary>
    /// <exception cref="InvalidDataException">The bytes are no image this engine reads, or one too large; the message
    /// names <paramref name="name"/>.</exception>
    public static DecodedImage Decode(byte[] data, string name, long maxPixels = MaxPixels)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (w, h, format, pixels) = DecodePixels(data, name, maxPixels);
        return new DecodedImage(w, h, format, pixels);
    }

    /// <summary>Replaces a texture by a decoded PNG or JPEG; false, leaving the texture as it was, when the bytes are no such image.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var (w, h, format, pixels) = DecodePixels(data, texture.Name, MaxPixels);
            texture.Replace(w, h, format, pixels);
            return true;
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning(ex.Message);
            return false;
        }
    }

    /// <summary>Encodes a texture as PNG: RGB for RGB24 textures, RGBA for RGBA32.</summary>
    public static byte[] EncodeToPNG(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return EncodePng(texture.Pixels, texture.Width, texture.Height, texture.Format);
    }

    internal static byte[] EncodePng(Color32[] pixels, int width, int height, TextureFormat format)
    {
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        if (format == TextureFormat.RGB24)
            writer.WritePng(ToRgb(pixels), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, output);
        else
            writer.WritePng(MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Encodes a texture as JPEG (alpha is dropped).</summary>
    public static byte[] EncodeToJPG(Texture2D texture, int quality = 75)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), quality, "JPEG quality runs from 1 to 100.");
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(ToRgb(texture.Pixels), texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, output, quality);
        return output.ToArray();
    }

    private static (int Width, int Height, TextureFormat Format, Color32[] Pixels) DecodePixels(byte[] data, string name, long maxPixels)
    {
        if (!LooksLikePng(data) && !LooksLikeJpeg(data))
            throw new InvalidDataException($"The image '{name}' is neither PNG nor JPEG ({data.Length} bytes).");
        // The header alone says how much the decoder would allocate: a small file can claim gigabytes of pixels.
        var (width, height) = ReadSize(data, name);
        if (width < 1 || height < 1 || width > Texture.MaxSide || height > Texture.MaxSide)
            throw new InvalidDataException($"The image '{name}' has an unusable size of {width} x {height}.");
        if ((long)width * height > maxPixels)
            throw new InvalidDataException($"The image '{name}' is {width} x {height} pixels, more than the {maxPixels} allowed.");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The image '{name}' could not be decoded: {ex.Message}", ex);
        }
        if (image.Width != width || image.Height != height)
            throw new InvalidDataException($"The image '{name}' decoded to {image.Width} x {image.Height}, though its header says {width} x {height}.");
        var pixels = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan()).ToArray();
        var hasAlpha = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        return (image.Width, image.Height, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, pixels);
    }

    private static (int Width, int Height) ReadSize(byte[] data, string name)
    {
        ImageInfo? info;
        try
        {
            info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The image '{name}' has an unreadable header: {ex.Message}", ex);
        }
        return info is { } header
            ? (header.Width, header.Height)
            : throw new InvalidDataException($"The image '{name}' has an unreadable header ({data.Length} bytes).");
    }

    private static bool LooksLikePng(byte[] d) => d.Length > 8 && d[0] == 0x89 && d[1] == 0x50 && d[2] == 0x4E && d[3] == 0x47;

    private static bool LooksLikeJpeg(byte[] d) => d.Length > 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    private static byte[] ToRgb(Color32[] pixels)
    {
        var rgb = new byte[pixels.Length * 3];
        for (int i = 0, j = 0; i < pixels.Length; i++, j += 3)
        {
            rgb[j] = pixels[i].R;
            rgb[j + 1] = pixels[i].G;
            rgb[j + 2] = pixels[i].B;
        }
        return rgb;
    }
}
