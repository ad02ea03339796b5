using System.Text;
using EngineCore.Tests.Support;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace EngineCore.Tests.Networking;

/// <summary>The engine's web requests against real loopback servers: handlers, results, threads and certificates.</summary>
public sealed class WebRequestTests : IAsyncLifetime
{
    private static readonly byte[] s_file = MakeFile(200_000);
    private readonly TestEngine _engine = new(0.02);
    private readonly TaskCompletionSource _stallReached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(app =>
    {
        app.MapGet("/file", () => Results.Bytes(s_file, "application/octet-stream", enableRangeProcessing: true));
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"answer {code}", statusCode: code));
        app.MapPost("/echo", async (HttpContext context) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            return Results.Text($"{context.Request.ContentType}|{context.Request.Headers["X-Tag"]}|{await reader.ReadToEndAsync()}");
        });
        app.MapGet("/accept", (HttpContext context) =>
        {
            // Compressed whatever was asked for, so decoding shows even without an "Accept-Encoding".
            var text = "asked " + (context.Request.Headers.TryGetValue("Accept-Encoding", out var asked) ? asked.ToString() : "(none)");
            using var packed = new MemoryStream();
            using (var z = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Fastest, true)) z.Write(Encoding.UTF8.GetBytes(text));
            context.Response.Headers.ContentEncoding = "gzip";
            return Results.Bytes(packed.ToArray(), "text/plain; charset=utf-8");
        });
        app.MapGet("/stall", async (HttpContext context) =>
        {
            _stallReached.TrySetResult();
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        });
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    private Engine Engine => _engine.Engine;

    [Fact]
    public void A_buffered_get_succeeds_and_completes_on_the_main_thread()
    {
        using var request = WebRequest.Get(_server.At("file").ToString());
        var completedOn = 0;
        var operation = request.SendWebRequest();
        operation.Completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("application/octet-stream", request.GetResponseHeader("content-type"));
        Assert.Equal(s_file, request.DownloadHandler!.Data);
        Assert.Equal((ulong)s_file.Length, request.DownloadedBytes);
        Assert.Equal(Engine.MainThreadId, completedOn);
        Assert.Same(request, operation.WebRequest);
    }

    [Fact]
    public void A_streaming_handler_gets_the_length_each_chunk_and_the_end_on_the_main_thread_for_a_range()
    {
        const int from = 5000;
        var handler = new RecordingHandler();
        using var request = new WebRequest(_server.At("file").ToString(), WebRequest.MethodGet, handler);
        request.SetRequestHeader("range", $"bytes={from}-");
        var operation = request.SendWebRequest();

        Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal([$"length {s_file.Length - from}", "data", "complete"], handler.Calls);
        Assert.Equal(s_file.AsSpan(from).ToArray(), handler.Received.ToArray());
        Assert.Equal([Engine.MainThreadId], handler.Threads);
        Assert.True(handler.IsDone);
    }

    [Fact]
    public void A_slow_handler_gets_the_body_spread_over_frames_in_order_and_the_end_after_the_last_chunk()
    {
        // Each chunk takes 2 ms, so a frame's share of the main thread runs out after a few of them.
        var handler = new RecordingHandler { ChunkMilliseconds = 2 };
        using var request = new WebRequest(_server.At("file").ToString(), WebRequest.MethodGet, handler);
        var operation = request.SendWebRequest();
        Engine.WaitFor(() => request.DownloadedBytes > 0, 10);
        // The whole body is queued before the next frame delivers any more of it.
        Thread.Sleep(500);

        Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal([$"length {s_file.Length}", "data", "complete"], handler.Calls);
        Assert.Equal(s_file, handler.Received.ToArray());
        Assert.True(handler.DataFrames.Count > 1, "the whole body was delivered in one frame");
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_with_its_body_kept()
    {
        using var request = WebRequest.Get(_server.At("status/404").ToString());
        var operation = request.SendWebRequest();

        Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.StartsWith("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("answer 404", request.DownloadHandler!.Text);
        Assert.Equal(request.Error, operation.Error);
    }

    [Theory]
    [InlineData("status/404", WebRequestResult.ProtocolError)]
    [InlineData("file", WebRequestResult.DataProcessingError)]
    public void A_handler_that_refuses_data_ends_the_transfer_without_completing(string path, WebRequestResult expected)
    {
        var handler = new RecordingHandler(accept: false);
        using var request = new WebRequest(_server.At(path).ToString(), WebRequest.MethodGet, handler);
        var operation = request.SendWebRequest();

        Engine.WaitFor(() => operation.IsDone, 10);
        Engine.RunFrames(3);

        Assert.Equal(expected, request.Result);
        Assert.DoesNotContain("complete", handler.Calls);
        Assert.Equal(1, handler.Calls.Count(c => c == "data"));
    }

    [Theory]
    [InlineData(null, "asked (none)")]
    [InlineData("gzip", "asked gzip")]
    [InlineData("identity", "asked identity")]
    public void A_request_asks_for_exactly_the_encoding_its_sender_set_and_a_gzip_answer_arrives_decoded(string? accept, string seen)
    {
        using var request = WebRequest.Get(_server.At("accept").ToString());
        if (accept is not null) request.SetRequestHeader("Accept-Encoding", accept);
        var operation = request.SendWebRequest();

        Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(seen, request.DownloadHandler!.Text);
    }

    [Fact]
    public void An_upload_goes_with_its_content_type_and_headers()
    {
        using var request = new WebRequest(_server.At("echo").ToString(), WebRequest.MethodPost, new DownloadHandlerBuffer(),
            new UploadHandlerRaw(Encoding.UTF8.GetBytes("{\"n\":1}")));
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-Tag", "one");
        request.SetRequestHeader("x-tag", "two");
        var operation = request.SendWebRequest();

        Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal("application/json|two|{\"n\":1}", request.DownloadHandler!.Text);
    }

    [Fact]
    public void No_listener_is_a_connection_error()
    {
        using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        probe.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var port = ((System.Net.IPEndPoint)probe.LocalEndPoint!).Port;
        using var request = WebRequest.Get($"http://127.0.0.1:{port}/");
        var operation = request.SendWebRequest();

        Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("Cannot connect to destination host", request.Error);
    }

    [Fact]
    public void A_stalled_answer_times_out_and_an_abort_says_so()
    {
        using var slow = new WebRequest(_server.At("stall").ToString()) { Timeout = 1 };
        var timedOut = slow.SendWebRequest();
        Engine.WaitFor(() => timedOut.IsDone, 10);
        Assert.Equal(WebRequestResult.ConnectionError, slow.Result);
        Assert.StartsWith("Request timeout", slow.Error);

        using var aborted = new WebRequest(_server.At("stall").ToString());
        var operation = aborted.SendWebRequest();
        Engine.WaitFor(() => _stallReached.Task.IsCompleted, 10);
        aborted.Abort();
        Engine.WaitFor(() => operation.IsDone, 10);
        Assert.Equal(WebRequestResult.ConnectionError, aborted.Result);
        Assert.Equal("Request aborted", aborted.Error);
    }

    [Fact]
    public void A_file_address_reads_the_file_and_a_missing_file_is_named()
    {
        var path = Path.Combine(_engine.DataDir, "cached.txt");
        File.WriteAllBytes(path, s_file);
        using var present = WebRequest.Get(new Uri(path).AbsoluteUri);
        using var missing = WebRequest.Get(new Uri(path + ".gone").AbsoluteUri);
        var a = present.SendWebRequest();
        var b = missing.SendWebRequest();

        Engine.WaitFor(() => a.IsDone && b.IsDone, 10);

        Assert.Equal(WebRequestResult.Success, present.Result);
        Assert.Equal(s_file, present.DownloadHandler!.Data);
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains(path + ".gone", missing.Error);
    }

    [Fact]
    public void A_routine_can_wait_for_the_send_operation()
    {
        using var request = WebRequest.Get(_server.At("status/200").ToString());
        var host = new GameObject("host").AddComponent<Waiter>();
        var routine = host.StartRoutine(Waiter.Wait(request.SendWebRequest(), host));

        Engine.WaitFor(() => routine.IsDone, 10);

        Assert.Equal(WebRequestResult.Success, host.Seen);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void An_address_that_does_not_parse_is_raised_at_once(string url) =>
        Assert.Contains(url, Assert.Throws<UriFormatException>(() => new WebRequest(url)).Message);

    private static byte[] MakeFile(int size)
    {
        var bytes = new byte[size];
        new Random(11).NextBytes(bytes);
        return bytes;
    }

    private sealed class Waiter : ScriptComponent
    {
        public WebRequestResult Seen;

        public static System.Collections.IEnumerator Wait(WebRequestAsyncOperation operation, Waiter host)
        {
            yield return operation;
            host.Seen = operation.WebRequest.Result;
        }
    }
}
