namespace EngineCore;

/// <summary>What a web request sends as its body.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>The body's bytes.</summary>
    public abstract byte[] Data { get; }

    /// <summary>The content type sent unless the request sets a "Content-Type" header; null sends "application/octet-stream".</summary>
    public string? ContentType { get; set; }

    /// <summary>Releases the handler; the base keeps nothing to release.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
