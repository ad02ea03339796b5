namespace EngineCore;

/// <summary>The download side of a web request: receives the answer's body as it arrives.</summary>
/// <remarks>The engine calls every receiving member on the main thread, in order: the content length (when the answer
/// announces one), each chunk, then <see cref="CompleteContent"/> once the whole body has arrived.</remarks>
public abstract class DownloadHandler : IDisposable
{
    private volatile DownloadFileWriter? _writer;

    /// <summary>True once the whole body has arrived and was handed over.</summary>
    public bool IsDone { get; private set; }

    /// <summary>What went wrong inside the handler, or null.</summary>
    public string? Error { get; protected set; }

    /// <summary>The body as the handler keeps it; null when it keeps none.</summary>
    public byte[]? Data => GetData();

    /// <summary>The body as UTF-8 text; null when the handler keeps none.</summary>
    public string? Text => GetText();

    /// <summary>The worker that writes this handler's chunks, when the handler hands them to one (set it on the main
    /// thread): the transfer then reads no further ahead than the writer's backlog allows, so the main thread never waits
    /// for the disk, and <see cref="CompleteContent"/> runs only once every chunk handed over is written. A failed write
    /// ends the request as a data processing error.</summary>
    protected DownloadFileWriter? Writer
    {
        get => _writer;
        set => _writer = value;
    }

    /// <summary>Releases what the handler holds.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Takes one chunk; only the first <paramref name="dataLength"/> bytes are data, and the buffer is reused afterwards.</summary>
    /// <returns>False stops the transfer.</returns>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>Told the body's announced length before the first chunk.</summary>
    protected virtual void ReceiveContentLengthHeader(ulong contentLength)
    {
    }

    /// <summary>Told that the whole body has arrived.</summary>
    protected virtual void CompleteContent()
    {
    }

    /// <summary>Progress from 0 to 1, when the handler can tell.</summary>
    protected virtual float GetProgress() => 0f;

    /// <summary>The kept body, if any.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>The kept body as text, if any.</summary>
    protected virtual string? GetText()
    {
        var data = GetData();
        return data is null ? null : TextDecoding.Utf8(data);
    }

    /// <summary>Any thread: the handler's writer, read by the transfer's worker.</summary>
    internal DownloadFileWriter? BackgroundWriter => _writer;

    internal bool Receive(byte[] data, int length) => ReceiveData(data, length);

    internal void ReceiveLength(ulong length) => ReceiveContentLengthHeader(length);

    internal void Complete()
    {
        CompleteContent();
        IsDone = true;
    }

    internal float Progress => GetProgress();
}
