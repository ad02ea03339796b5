using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace EngineCore;

/// <summary>Decoding PNG and JPEG files into textures and encoding textures as PNG or JPEG.</summary>
/// <remarks>Thread-safe for distinct textures; the CPU does all of it, so headless runs decode and encode too.</remarks>
public static class ImageConversion
{
    /// <summary>Decodes a PNG or JPEG file into a new texture named <paramref name="name"/>.</summary>
    /// <exception cref="InvalidDataException">The bytes are no image this engine reads; the message names <paramref name="name"/>.</exception>
    public static Texture2D DecodeImage(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        var (w, h, format, pixels) = Decode(data, name);
        var texture = new Texture2D(w, h, format) { Name = name };
        texture.Replace(w, h, format, pixels);
        return texture;
    }

    /// <summary>Replaces a texture by a decoded PNG or JPEG; false, leaving the texture as it was, when the bytes are no such image.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            var (w, h, format, pixels) = Decode(data, texture.Name);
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
        using var output = new MemoryStream();
        var writer = new ImageWriter();
        if (texture.Format == TextureFormat.RGB24)
            writer.WritePng(ToRgb(texture.Pixels), texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, output);
        else
            writer.WritePng(MemoryMarshal.AsBytes(texture.Pixels.AsSpan()).ToArray(), texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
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

    private static (int Width, int Height, TextureFormat Format, Color32[] Pixels) Decode(byte[] data, string name)
    {
        if (!LooksLikePng(data) && !LooksLikeJpeg(data))
            throw new InvalidDataException($"The image '{name}' is neither PNG nor JPEG ({data.Length} bytes).");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The image '{name}' could not be decoded: {ex.Message}", ex);
        }
        if (image.Width < 1 || image.Height < 1 || image.Width > 16384 || image.Height > 16384)
            throw new InvalidDataException($"The image '{name}' has an unusable size of {image.Width} x {image.Height}.");
        var pixels = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan()).ToArray();
        var hasAlpha = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        return (image.Width, image.Height, hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, pixels);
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
