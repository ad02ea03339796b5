using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Security.Authentication;

namespace EngineCore;

/// <summary>The worker side of one sent web request; everything the request and its handler see is posted to the main thread in order.</summary>
internal sealed class WebTransfer
{
    private const int ChunkSize = 64 * 1024;

    // The body may run this far ahead of the main thread before the worker waits for it. At 60 paced frames a second
    // this caps a download at 60 times the limit, so it must stay well above what a loopback connection carries a frame.
    internal const int MaxPendingBytes = 32 * 1024 * 1024;

    // A handler's file writer may fall this far behind before the worker stops reading.
    internal const long MaxWriterBacklog = 32L * 1024 * 1024;

    // The main thread's time a transfer may take in one frame; a body that arrived faster waits for the next frame.
    private static readonly TimeSpan s_frameShare = TimeSpan.FromMilliseconds(4);

    private readonly WebRequest _request;
    private readonly Engine _engine;
    private readonly List<KeyValuePair<string, string>> _headers;
    private readonly DownloadHandler? _download;
    private readonly byte[]? _body;
    private readonly string? _uploadType;
    private readonly CertificateHandler? _certificates;
    private readonly int _timeout;
    private readonly CancellationTokenSource _cancel = new();
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly Action _drain;
    private readonly Action _releaseOne;
    private int _drainPosted;
    private BodyChunkPump? _pump;
    // Main thread: chunks delivered in this drain, whose room in the window is given back at its end, in one go, so the
    // worker wakes once a frame rather than once a chunk.
    private int _freedChunks;
    private volatile bool _aborted;
    private string _reason = string.Empty;

    public WebTransfer(WebRequest request, Engine engine, List<KeyValuePair<string, string>> headers)
    {
        _request = request;
        _engine = engine;
        _headers = headers;
        _download = request.DownloadHandler;
        _body = request.UploadHandler?.Data;
        _uploadType = request.UploadHandler?.ContentType;
        _certificates = request.CertificateHandler;
        _timeout = request.Timeout;
        _drain = Drain;
        _releaseOne = ReleaseOne;
    }

    public void Start() => _ = Task.Run(RunAsync);

    public void Abort()
    {
        _aborted = true;
        _cancel.Cancel();
    }

    private string Where => $"{_request.Method} {_request.Url}";

    private async Task RunAsync()
    {
        using var timer = _timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(_timeout)) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timer.Token);
        try
        {
            if (_request.Uri.IsFile) await ReadFileAsync(linked.Token).ConfigureAwait(false);
            else await ReadHttpAsync(linked.Token).ConfigureAwait(false);
            Post(End);
        }
        catch (Exception ex)
        {
            var text = _aborted ? "Request aborted"
                : timer.IsCancellationRequested ? $"Request timeout: no complete answer within {_timeout} s ({Where})"
                : Describe(ex);
            Post(() => _request.Finish(WebRequestResult.ConnectionError, _aborted ? "Request aborted" : text));
        }
    }

    private async Task ReadHttpAsync(CancellationToken token)
    {
        var invoker = _certificates is not null ? WebHttp.WithCertificateHandler(_certificates) : WebHttp.Shared;
        try
        {
            using var message = BuildMessage();
            using var answer = await invoker.SendAsync(message, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in answer.Headers.NonValidated) headers[name] = string.Join(", ", values);
            foreach (var (name, values) in answer.Content.Headers.NonValidated) headers[name] = string.Join(", ", values);
            var code = (int)answer.StatusCode;
            var reason = answer.ReasonPhrase ?? string.Empty;
            PostHeaders(code, reason, headers, answer.Content.Headers.ContentLength);
            var body = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                await PumpBodyAsync(body, token).ConfigureAwait(false);
            }
        }
        finally
        {
            if (_certificates is not null) invoker.Dispose();
        }
    }

    private async Task ReadFileAsync(CancellationToken token)
    {
        if (_request.Method != WebRequest.MethodGet) throw new NotSupportedException($"a file address can only be read with GET ({Where})");
        var path = _request.Uri.LocalPath;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot read the file {path} ({ex.Message})", ex);
        }
        await using (file.ConfigureAwait(false))
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = file.Length.ToString() };
            PostHeaders(200, "OK", headers, file.Length);
            await PumpBodyAsync(file, token).ConfigureAwait(false);
        }
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(_request.Method), _request.Uri);
        if (_body is not null) message.Content = new ByteArrayContent(_body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
            {
                throw new ArgumentException($"the header '{name}' cannot be sent ({Where})");
            }
        }
        if (_body is not null && message.Content!.Headers.ContentType is null)
        {
            message.Content.Headers.TryAddWithoutValidation("Content-Type", _uploadType ?? "application/octet-stream");
        }
        return message;
    }

    private void PostHeaders(int code, string reason, Dictionary<string, string> headers, long? length) => Post(() =>
    {
        if (Stopped) return;
        _request.ResponseCode = code;
        _request.SetResponseHeaders(headers);
        _reason = reason;
        if (length is not { } announced) return;
        _request.ExpectedLength = (ulong)announced;
        if (_download is null) return;
        try
        {
            _download.ReceiveLength((ulong)announced);
        }
        catch (Exception ex)
        {
            Refuse($"the download handler failed on the content length ({ex.Message}; {Where})");
        }
    });

    private async Task PumpBodyAsync(Stream body, CancellationToken token)
    {
        using var pump = new BodyChunkPump(ChunkSize, MaxPendingBytes / ChunkSize);
        _pump = pump;
        await pump.RunAsync(body, (buffer, read) => Post(() =>
        {
            try
            {
                DownloadFileWriter.Lend(buffer, _releaseOne);
                Deliver(buffer, read);
            }
            finally
            {
                // A handler's writer that kept the chunk returns it, and its room, once it is on disk.
                if (!DownloadFileWriter.EndLoan())
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    _freedChunks++;
                }
            }
        }), token, WaitForWriterAsync, ThrowIfAbandoned).ConfigureAwait(false);
    }

    private Task WaitForWriterAsync(CancellationToken token) =>
        _download?.BackgroundWriter is { } writer ? writer.WaitForRoomAsync(MaxWriterBacklog, token) : Task.CompletedTask;

    // Any thread: a kept chunk was written (or dropped), so the worker may read one more.
    private void ReleaseOne() => _pump?.Release();

    // An engine that stopped drops what was posted to it, so nothing would ever free the window: stop reading, and stop
    // the handler's writer, whose chunks can no longer come.
    private void ThrowIfAbandoned()
    {
        if (Engine.CurrentOrNull == _engine) return;
        _aborted = true;
        _download?.BackgroundWriter?.Dispose();
        throw new OperationCanceledException("the engine that sent the request has stopped");
    }

    private void Deliver(byte[] buffer, int read)
    {
        if (Stopped) return;
        _request.DownloadedBytes += (ulong)read;
        if (_download is not null)
        {
            bool accepted;
            try
            {
                accepted = _download.Receive(buffer, read);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"The download handler of {Where} failed.");
                Refuse($"the download handler failed ({ex.Message}; {Where})");
                return;
            }
            if (!accepted)
            {
                Refuse($"the download handler stopped the transfer ({Where})");
                return;
            }
        }
        _request.ReportProgress();
    }

    /// <summary>Main thread: the handler gave up; the request ends now and the worker stops.</summary>
    private void Refuse(string text)
    {
        _cancel.Cancel();
        var code = _request.ResponseCode;
        if (code >= 400) _request.Finish(WebRequestResult.ProtocolError, ProtocolText(code));
        else _request.Finish(WebRequestResult.DataProcessingError, text);
    }

    private void End()
    {
        if (_request.IsDone) return;
        if (_aborted || _request.IsDisposed)
        {
            _request.Finish(WebRequestResult.ConnectionError, "Request aborted");
            return;
        }
        if (_download?.BackgroundWriter is { } writer)
        {
            if (!writer.Completion.IsCompleted)
            {
                // The rest of the end comes once the disk holds every chunk; the main thread does not wait for it.
                writer.Complete().ContinueWith(_ => Post(End), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                return;
            }
            if (!writer.Completion.IsCompletedSuccessfully)
            {
                var why = writer.Completion.Exception?.GetBaseException().Message ?? "the writer was stopped";
                _request.Finish(WebRequestResult.DataProcessingError, $"the download handler could not write its file ({why}; {Where})");
                return;
            }
        }
        try
        {
            _download?.Complete();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"The download handler of {Where} failed to complete.");
            _request.Finish(WebRequestResult.DataProcessingError, $"the download handler failed to complete ({ex.Message}; {Where})");
            return;
        }
        var code = _request.ResponseCode;
        if (code >= 400) _request.Finish(WebRequestResult.ProtocolError, ProtocolText(code));
        else if (_download?.Error is { } handlerError) _request.Finish(WebRequestResult.DataProcessingError, $"{handlerError} ({Where})");
        else _request.Finish(WebRequestResult.Success, null);
    }

    private bool Stopped => _aborted || _request.IsDone || _request.IsDisposed;

    private string ProtocolText(long code) => $"HTTP/1.1 {code} {_reason} ({Where})".Replace("  ", " ");

    // Everything of one transfer goes through its own queue, drained by one pump item, so the order holds even when a
    // frame's share runs out and the rest waits for the next frame.
    private void Post(Action work)
    {
        _inbox.Enqueue(work);
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0) WebRequestPump.Post(_engine, _drain);
    }

    /// <summary>Main thread: runs what the worker posted, for at most its share of the frame.</summary>
    private void Drain()
    {
        // Cleared first: anything posted from here on asks for a drain of its own (next frame), so nothing is stranded.
        Volatile.Write(ref _drainPosted, 0);
        var start = Stopwatch.GetTimestamp();
        while (_inbox.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"A web request callback failed on the main thread ({Where}).");
            }
            if (Stopwatch.GetElapsedTime(start) < s_frameShare || _inbox.IsEmpty) continue;
            if (Interlocked.Exchange(ref _drainPosted, 1) == 0) WebRequestPump.Post(_engine, _drain);
            break;
        }
        if (_freedChunks == 0) return;
        var freed = _freedChunks;
        _freedChunks = 0;
        _pump?.Release(freed);
    }

    private string Describe(Exception ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case AuthenticationException:
                    return $"Unable to complete SSL connection with {_request.Uri.Authority}: {e.Message} ({Where})";
                case SocketException socket:
                    return $"Cannot connect to destination host {_request.Uri.Authority} ({socket.SocketErrorCode}; {Where})";
            }
        }
        return $"{ex.Message} ({Where})";
    }
}
