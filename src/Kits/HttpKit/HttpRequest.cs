using EngineCore;

namespace HttpKit;

/// <summary>One HTTP request: method, address, headers, raw body and time-outs; sent once, completed on the main thread.</summary>
/// <remarks>The transfer runs on a worker thread. Every callback (headers, progress, streamed data, completion) runs on
/// the main thread from the kit's pump in the frame loop, and <see cref="State"/> reaches its final value there, right
/// before the completion callback. A routine can yield the request; <see cref="Completion"/> makes it awaitable.</remarks>
public sealed class HttpRequest : IYieldCondition
{
    /// <summary>Streamed fragments are never smaller than this many bytes.</summary>
    public const int MinStreamFragmentSize = 16 * 1024;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly TaskCompletionSource<HttpRequest> _completion = new();
    private int _state;
    private int _streamFragmentSize = MinStreamFragmentSize;
    private HttpTransfer? _transfer;

    /// <summary>Makes a GET request.</summary>
    public HttpRequest(Uri uri) : this(uri, HttpMethods.Get, null)
    {
    }

    /// <summary>Makes a GET request with a completion callback.</summary>
    public HttpRequest(Uri uri, OnRequestFinishedDelegate? callback) : this(uri, HttpMethods.Get, callback)
    {
    }

    /// <summary>Makes a request with the given method.</summary>
    public HttpRequest(Uri uri, HttpMethods method) : this(uri, method, null)
    {
    }

    /// <summary>Makes a request with the given method and completion callback.</summary>
    /// <remarks>An absolute address of another scheme (ftp:, file:) is a request that fails when sent (state Error).</remarks>
    /// <exception cref="ArgumentException">The address is not absolute.</exception>
    public HttpRequest(Uri uri, HttpMethods method, OnRequestFinishedDelegate? callback)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri)
        {
            throw new ArgumentException($"HttpKit: '{uri.OriginalString}' is not an absolute address.", nameof(uri));
        }
        if (!Enum.IsDefined(method)) throw new ArgumentOutOfRangeException(nameof(method), method, "HttpKit: unknown method number.");
        Uri = uri;
        MethodType = method;
        Callback = callback;
    }

    /// <summary>Parses the address text and makes the request.</summary>
    /// <remarks>An absolute address of another scheme (ftp:, file:) is a request that fails when sent (state Error).</remarks>
    /// <exception cref="UriFormatException">The text does not parse as an absolute address.</exception>
    public HttpRequest(string url, HttpMethods method = HttpMethods.Get, OnRequestFinishedDelegate? callback = null)
        : this(Parse(url), method, callback)
    {
    }

    /// <summary>The address asked for.</summary>
    public Uri Uri { get; }

    /// <summary>The method; may change until the request is sent.</summary>
    public HttpMethods MethodType { get; set; }

    /// <summary>Where the request stands; see <see cref="HttpRequestStates"/>.</summary>
    public HttpRequestStates State => (HttpRequestStates)Volatile.Read(ref _state);

    /// <summary>True once the request has completed (state Finished or later).</summary>
    public bool IsCompleted => State >= HttpRequestStates.Finished;

    /// <summary>The answer; set when the headers arrive, and null after a completion other than Finished.</summary>
    public HttpResponse? Response { get; private set; }

    /// <summary>What went wrong when the request ended in Error or a time-out; null otherwise.</summary>
    public Exception? Exception { get; private set; }

    /// <summary>The body sent as is, with no content type of its own; null sends none.</summary>
    public byte[]? RawData { get; set; }

    /// <summary>Whether the connection may stay open for later requests (default true); false sends "Connection: close".</summary>
    public bool IsKeepAlive { get; set; } = true;

    /// <summary>How long connecting may take (default 20 s); zero or less waits as long as the system allows.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long the request may take once connected, the body included (default 60 s); zero or less never times out.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Bytes per streamed fragment, at least <see cref="MinStreamFragmentSize"/>.</summary>
    public int StreamFragmentSize
    {
        get => _streamFragmentSize;
        set => _streamFragmentSize = Math.Max(MinStreamFragmentSize, value);
    }

    /// <summary>Anything the caller wants to keep with the request.</summary>
    public object? Tag { get; set; }

    /// <summary>Runs on the main thread when the request completes, in any final state.</summary>
    public OnRequestFinishedDelegate? Callback { get; set; }

    /// <summary>Runs on the main thread when the answer's headers have arrived.</summary>
    public OnHeadersReceivedDelegate? OnHeadersReceived { get; set; }

    /// <summary>Runs on the main thread as body bytes arrive.</summary>
    public OnDownloadProgressDelegate? OnDownloadProgress { get; set; }

    /// <summary>When set before sending, the body is not kept: each fragment goes to this handler as it arrives.</summary>
    public OnStreamingDataDelegate? OnStreamingData { get; set; }

    /// <summary>The request headers in the order they are sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Completes on the main thread after the completion callback has run; never faults.</summary>
    public Task<HttpRequest> Completion => _completion.Task;

    bool IYieldCondition.KeepWaiting => !IsCompleted;

    /// <summary>Sets a header: replaces every value of that name (ignoring case) in the first one's place, or appends it.</summary>
    public void SetHeader(string name, string value)
    {
        CheckHeader(name, value);
        RequireUnsent();
        var at = _headers.FindIndex(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        if (at < 0)
        {
            _headers.Add(new(name, value));
            return;
        }
        _headers[at] = new(name, value);
        for (var i = _headers.Count - 1; i > at; i--)
        {
            if (_headers[i].Key.Equals(name, StringComparison.OrdinalIgnoreCase)) _headers.RemoveAt(i);
        }
    }

    /// <summary>Adds one more value for a header, after those already set.</summary>
    public void AddHeader(string name, string value)
    {
        CheckHeader(name, value);
        RequireUnsent();
        _headers.Add(new(name, value));
    }

    /// <summary>Removes every value of a header; true when there was one.</summary>
    public bool RemoveHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        RequireUnsent();
        return _headers.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)) > 0;
    }

    /// <summary>The first value set for a header, or null.</summary>
    public string? GetFirstHeaderValue(string name) =>
        _headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>Starts the transfer on a worker thread and returns at once; the outcome arrives on the main thread.</summary>
    /// <exception cref="InvalidOperationException">The request was sent before, or no engine is running.</exception>
    public HttpRequest Send()
    {
        var engine = HttpManager.Queue.EnsurePump();
        if (Interlocked.CompareExchange(ref _state, (int)HttpRequestStates.Queued, (int)HttpRequestStates.Initial) != (int)HttpRequestStates.Initial)
        {
            throw new InvalidOperationException($"HttpKit: the request to {Uri} was already sent; make a new request to send again.");
        }
        _transfer = new HttpTransfer(this, engine, [.. _headers]);
        _transfer.Start();
        return this;
    }

    /// <summary>Stops the request; it completes as Aborted unless it has already completed. No data or header callback runs after this.</summary>
    public void Abort()
    {
        if (IsCompleted) return;
        if (_transfer is { } transfer)
        {
            transfer.Abort();
            return;
        }
        // Never sent: it completes through the pump like any other request.
        if (Interlocked.CompareExchange(ref _state, (int)HttpRequestStates.Queued, (int)HttpRequestStates.Initial) != (int)HttpRequestStates.Initial) return;
        var engine = HttpManager.Queue.EnsurePump();
        HttpManager.Queue.Post(engine, () => Complete(HttpRequestStates.Aborted, null, null));
    }

    internal void SetProcessing() =>
        Interlocked.CompareExchange(ref _state, (int)HttpRequestStates.Processing, (int)HttpRequestStates.Queued);

    internal void SetResponse(HttpResponse response) => Response = response;

    /// <summary>Main thread: records the outcome, runs the completion callback, then releases awaiters.</summary>
    internal void Complete(HttpRequestStates state, HttpResponse? response, Exception? exception)
    {
        if (IsCompleted) return;
        Response = state == HttpRequestStates.Finished ? response : null;
        Exception = exception;
        Volatile.Write(ref _state, (int)state);
        try
        {
            Callback?.Invoke(this, Response);
        }
        finally
        {
            _completion.TrySetResult(this);
        }
    }

    private void RequireUnsent()
    {
        if (State != HttpRequestStates.Initial) throw new InvalidOperationException($"HttpKit: the request to {Uri} was already sent; its headers can no longer change.");
    }

    private static void CheckHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value, $"value of header '{name}'");
        if (name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
        {
            throw new ArgumentException($"HttpKit: header '{name}' holds a line break or a colon in its name.", nameof(name));
        }
    }

    private static Uri Parse(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        // On Unix a rooted path parses as a file address; as a request's address it is still relative.
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri)
            && (!uri.IsFile || url.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase)))
        {
            return uri;
        }
        throw new UriFormatException($"HttpKit: '{url}' is not an absolute address.");
    }
}
