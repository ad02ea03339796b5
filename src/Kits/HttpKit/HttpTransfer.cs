using System.Buffers;
using EngineCore;

namespace HttpKit;

/// <summary>The worker side of one sent request: builds the message, runs it, reads the body, and posts every
/// callback to the main thread in order.</summary>
internal sealed class HttpTransfer
{
    // A streamed body may run this far ahead of the main thread before the worker waits for it.
    private const int MaxPendingStreamBytes = 4 * 1024 * 1024;
    private const int BufferedReadSize = 64 * 1024;

    private readonly HttpRequest _request;
    private readonly Engine _engine;
    private readonly List<KeyValuePair<string, string>> _headers;
    private readonly HttpMethods _method;
    private readonly byte[]? _body;
    private readonly bool _keepAlive;
    private readonly TimeSpan _timeout;
    private readonly OnStreamingDataDelegate? _streamHandler;
    private readonly int _fragmentSize;
    private readonly CancellationTokenSource _cancel = new();
    private readonly CancellationTokenSource _timer = new();
    private readonly Lock _timerLock = new();
    private bool _timerDisposed;
    private volatile bool _aborted;
    private volatile Exception? _handlerFailure;
    private long _downloaded;
    private long _length;
    private int _progressPending;

    public HttpTransfer(HttpRequest request, Engine engine, List<KeyValuePair<string, string>> headers)
    {
        _request = request;
        _engine = engine;
        _headers = headers;
        _method = request.MethodType;
        _body = request.RawData;
        _keepAlive = request.IsKeepAlive;
        _timeout = request.Timeout;
        ConnectTimeout = request.ConnectTimeout;
        _streamHandler = request.OnStreamingData;
        _fragmentSize = request.StreamFragmentSize;
    }

    /// <summary>The connect time-out the connector applies to a connection this request opens.</summary>
    public TimeSpan ConnectTimeout { get; }

    public void Start() => _ = Task.Run(RunAsync);

    /// <summary>Any thread: stops the transfer; from now on only the completion (as Aborted) reaches the caller.</summary>
    public void Abort()
    {
        _aborted = true;
        _cancel.Cancel();
    }

    public void PauseRequestTimer()
    {
        lock (_timerLock)
        {
            if (!_timerDisposed) _timer.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
        }
    }

    public void ResumeRequestTimer()
    {
        lock (_timerLock)
        {
            if (!_timerDisposed && _timeout > TimeSpan.Zero) _timer.CancelAfter(_timeout);
        }
    }

    private async Task RunAsync()
    {
        _request.SetProcessing();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, _timer.Token);
        ResumeRequestTimer();
        try
        {
            if (_request.Uri.Scheme != Uri.UriSchemeHttp && _request.Uri.Scheme != Uri.UriSchemeHttps)
            {
                throw new NotSupportedException($"HttpKit: {_request.Uri} is not an http or https address.");
            }
            using var message = BuildMessage();
            using var answer = await HttpManager.Invoker.SendAsync(message, linked.Token).ConfigureAwait(false);
            var response = new HttpResponse((int)answer.StatusCode, answer.ReasonPhrase ?? string.Empty, HeadersOf(answer), _streamHandler is not null);
            _length = answer.Content.Headers.ContentLength ?? 0;
            Post(() =>
            {
                if (Stopped) return;
                _request.SetResponse(response);
                _request.OnHeadersReceived?.Invoke(_request, response, response.Headers);
            });
            var body = await answer.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                if (_streamHandler is not null) await StreamAsync(body, response, linked.Token).ConfigureAwait(false);
                else response.Data = await BufferAsync(body, linked.Token).ConfigureAwait(false);
            }
            Finish(HttpRequestStates.Finished, response, null);
        }
        catch (Exception ex)
        {
            var (state, exception) = Classify(ex);
            Finish(state, null, exception);
        }
        finally
        {
            lock (_timerLock)
            {
                _timerDisposed = true;
                _timer.Dispose();
            }
        }
    }

    private bool Stopped => _aborted || _handlerFailure is not null;

    private void Finish(HttpRequestStates state, HttpResponse? response, Exception? exception) => Post(() =>
    {
        // What the main thread did last wins: an abort or a failed data handler there decides the outcome.
        if (_aborted) _request.Complete(HttpRequestStates.Aborted, null, null);
        else if (_handlerFailure is { } failure) _request.Complete(HttpRequestStates.Error, null, failure);
        else _request.Complete(state, response, exception);
    });

    private (HttpRequestStates, Exception?) Classify(Exception ex)
    {
        if (_aborted) return (HttpRequestStates.Aborted, null);
        if (_handlerFailure is { } failure) return (HttpRequestStates.Error, failure);
        if (_timer.IsCancellationRequested)
        {
            return (HttpRequestStates.TimedOut,
                new TimeoutException($"HttpKit: {_method} {_request.Uri} did not complete within {_timeout.TotalSeconds:0.###} s.", ex));
        }
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is ConnectTimeoutException connect) return (HttpRequestStates.ConnectionTimedOut, connect);
        }
        return (HttpRequestStates.Error, ex);
    }

    private async Task StreamAsync(Stream body, HttpResponse response, CancellationToken token)
    {
        using var pump = new BodyChunkPump(_fragmentSize, Math.Max(2, MaxPendingStreamBytes / _fragmentSize));
        long delivered = 0;
        await pump.RunAsync(body, (buffer, read) => Post(() =>
        {
            var reuse = true;
            try
            {
                if (Stopped) return;
                try
                {
                    reuse = _streamHandler!(_request, response, buffer, read);
                }
                catch (Exception ex)
                {
                    _handlerFailure = ex;
                    _cancel.Cancel();
                    return;
                }
                delivered += read;
                _request.OnDownloadProgress?.Invoke(_request, delivered, _length);
            }
            finally
            {
                if (reuse) ArrayPool<byte>.Shared.Return(buffer);
                // The transfer may have ended while this fragment waited for the main thread; then nothing waits.
                pump.Release();
            }
        }), token).ConfigureAwait(false);
    }

    private async Task<byte[]> BufferAsync(Stream body, CancellationToken token)
    {
        using var data = _length is > 0 and < int.MaxValue ? new MemoryStream((int)_length) : new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(BufferedReadSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                data.Write(buffer, 0, read);
                Interlocked.Add(ref _downloaded, read);
                PostProgress();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return data.ToArray();
    }

    private void PostProgress()
    {
        if (_request.OnDownloadProgress is null || Interlocked.Exchange(ref _progressPending, 1) == 1) return;
        Post(() =>
        {
            Volatile.Write(ref _progressPending, 0);
            if (!Stopped) _request.OnDownloadProgress?.Invoke(_request, Interlocked.Read(ref _downloaded), _length);
        });
    }

    private void Post(Action work) => HttpManager.Queue.Post(_engine, work);

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(ToMethod(_method), _request.Uri);
        message.Options.Set(HttpConnector.TransferKey, this);
        if (_body is not null) message.Content = new ByteArrayContent(_body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException($"HttpKit: the header '{name}' cannot be sent with {_method} {_request.Uri}.");
            }
        }
        if (!_keepAlive) message.Headers.ConnectionClose = true;
        return message;
    }

    private static Dictionary<string, List<string>> HeadersOf(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers.NonValidated) Add(headers, name, values);
        foreach (var (name, values) in answer.Content.Headers.NonValidated) Add(headers, name, values);
        return headers;

        static void Add(Dictionary<string, List<string>> headers, string name, System.Net.Http.Headers.HeaderStringValues values)
        {
            if (!headers.TryGetValue(name, out var list)) headers[name] = list = [];
            foreach (var v in values) list.Add(v);
        }
    }

    private static HttpMethod ToMethod(HttpMethods method) => method switch
    {
        HttpMethods.Get => HttpMethod.Get,
        HttpMethods.Head => HttpMethod.Head,
        HttpMethods.Post => HttpMethod.Post,
        HttpMethods.Put => HttpMethod.Put,
        HttpMethods.Delete => HttpMethod.Delete,
        HttpMethods.Patch => HttpMethod.Patch,
        HttpMethods.Merge => new HttpMethod("MERGE"),
        HttpMethods.Options => HttpMethod.Options,
        HttpMethods.Connect => HttpMethod.Connect,
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "HttpKit: unknown method number."),
    };
}
