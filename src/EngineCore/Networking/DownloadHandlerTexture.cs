namespace EngineCore;

/// <summary>Keeps the answer and, once it has all arrived, decodes it (PNG or JPEG) into a texture on the main thread.</summary>
/// <remarks>A body that is no image leaves <see cref="Texture"/> null and sets <see cref="DownloadHandler.Error"/>,
/// so the request ends with <see cref="WebRequestResult.DataProcessingError"/>.</remarks>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private MemoryStream _buffer = new();
    private ulong _expected;

    /// <summary>The decoded texture, named after the address's file name; null until decoded or when the body is no image.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The texture a finished request's texture handler decoded, or null.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request?.DownloadHandler as DownloadHandlerTexture)?.Texture;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        _buffer.Write(data, 0, dataLength);
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        _expected = contentLength;
        if (contentLength is > 0 and < int.MaxValue && _buffer.Length == 0) _buffer = new MemoryStream((int)contentLength);
    }

    protected override void CompleteContent()
    {
        var bytes = _buffer.ToArray();
        _buffer = new MemoryStream();
        try
        {
            Texture = ImageConversion.DecodeImage(bytes, Name ?? "downloaded");
        }
        catch (InvalidDataException ex)
        {
            Error = $"the answer is no PNG or JPEG image ({ex.Message})";
        }
    }

    protected override float GetProgress() => IsDone ? 1f : _expected == 0 ? 0f : Math.Min(1f, (float)_buffer.Length / _expected);

    protected override byte[]? GetData() => Texture?.EncodeToPNG();

    /// <summary>The name the texture gets; the request sets it from its address.</summary>
    internal string? Name { get; set; }
}
