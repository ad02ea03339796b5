namespace EngineCore;

/// <summary>One request of the engine's own web facility: method, upload body, headers and a download handler.</summary>
/// <remarks>The transfer runs on a worker thread; the download handler's members, the results and the send operation's
/// completion event all come on the main thread, from the engine's pump. Addresses may be http, https or file.
/// Server certificates always get the platform's normal validation.</remarks>
public sealed class WebRequest : IDisposable
{
    /// <summary>The method of a GET request.</summary>
    public const string MethodGet = "GET";

    /// <summary>The method of a POST request.</summary>
    public const string MethodPost = "POST";

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private WebTransfer? _transfer;
    private WebRequestAsyncOperation? _operation;
    private bool _disposed;

    /// <summary>Makes a request; nothing is sent until <see cref="SendWebRequest"/>.</summary>
    /// <exception cref="UriFormatException">The address is not an absolute http, https or file address.</exception>
    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
        {
            throw new UriFormatException($"Web request: '{url}' is not an absolute http, https or file address.");
        }
        Url = url;
        Uri = uri;
        Method = method.ToUpperInvariant();
        DownloadHandler = downloadHandler;
        UploadHandler = uploadHandler;
    }

    /// <summary>A GET request that keeps the answer in memory.</summary>
    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer());

    /// <summary>A GET request whose answer is decoded into a texture (see <see cref="DownloadHandlerTexture"/>).</summary>
    public static WebRequest GetTexture(string url)
    {
        var request = new WebRequest(url, MethodGet, new DownloadHandlerTexture());
        ((DownloadHandlerTexture)request.DownloadHandler!).Name = Path.GetFileNameWithoutExtension(request.Uri.AbsolutePath);
        return request;
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>The parsed address.</summary>
    public Uri Uri { get; }

    /// <summary>The HTTP method in capitals.</summary>
    public string Method { get; }

    /// <summary>Receives the body; null drops it.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Supplies the body sent; null sends none.</summary>
    public UploadHandler? UploadHandler { get; set; }

    /// <summary>An extra certificate check after the platform's own; null uses the platform's alone.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    /// <summary>Seconds the whole request may take; 0 (the default) waits without limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Whether <see cref="Dispose"/> also disposes the download handler (default true).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Whether <see cref="Dispose"/> also disposes the upload handler (default true).</summary>
    public bool DisposeUploadHandlerOnDispose { get; set; } = true;

    /// <summary>Whether <see cref="Dispose"/> also disposes the certificate handler (default true).</summary>
    public bool DisposeCertificateHandlerOnDispose { get; set; } = true;

    /// <summary>The HTTP status code once the headers have arrived; 0 before and without an answer (200 for a file read).</summary>
    public long ResponseCode { get; internal set; }

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>What went wrong, naming the address; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>True once the request has ended, however.</summary>
    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>Body bytes handed to the download handler so far.</summary>
    public ulong DownloadedBytes { get; internal set; }

    /// <summary>Progress of the body from 0 to 1 (0 while the length is unknown).</summary>
    public float DownloadProgress => IsDone ? 1f : ExpectedLength == 0 ? 0f : Math.Min(1f, (float)DownloadedBytes / ExpectedLength);

    internal ulong ExpectedLength { get; set; }

    /// <summary>Sets a request header; a header of the same name (ignoring case) is replaced.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_operation is not null) throw new InvalidOperationException($"Web request {Url}: headers cannot change after it was sent.");
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
        {
            throw new ArgumentException($"Web request {Url}: header '{name}' holds a line break or a colon in its name.", nameof(name));
        }
        var at = _requestHeaders.FindIndex(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (at >= 0) _requestHeaders[at] = new(name, value);
        else _requestHeaders.Add(new(name, value));
    }

    /// <summary>A request header's value, or null.</summary>
    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header's value (several values joined by ", "), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.GetValueOrDefault(name);

    /// <summary>Every response header (names ignoring case).</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer and returns its operation; call it once, on the main thread.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException($"Web request {Url} was already sent; make a new request to send again.");
        var engine = WebRequestPump.Ensure();
        _operation = new WebRequestAsyncOperation(this);
        _transfer = new WebTransfer(this, engine, [.. _requestHeaders]);
        _transfer.Start();
        return _operation;
    }

    /// <summary>Stops a running request; it ends as a connection error, "Request aborted", in the next frame's pump.</summary>
    public void Abort()
    {
        if (IsDone || _transfer is null) return;
        _transfer.Abort();
    }

    /// <summary>Aborts a running request and disposes the handlers its flags say it owns.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
        if (DisposeUploadHandlerOnDispose) UploadHandler?.Dispose();
        if (DisposeCertificateHandlerOnDispose) CertificateHandler?.Dispose();
    }

    internal bool IsDisposed => _disposed;

    internal void SetResponseHeaders(Dictionary<string, string> headers) => _responseHeaders = headers;

    internal void ReportProgress() => _operation?.ReportProgress(DownloadProgress);

    /// <summary>Main thread: records the outcome and completes the send operation.</summary>
    internal void Finish(WebRequestResult result, string? error)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        _operation!.Finish(error);
    }
}
