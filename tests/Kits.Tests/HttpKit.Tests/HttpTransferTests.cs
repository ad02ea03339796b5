using System.IO.Compression;
using System.Text;
using EngineCore;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace HttpKit.Tests;

/// <summary>What goes over the wire and what comes back: bodies, headers, encodings, streaming, threads, certificates.</summary>
public sealed class HttpTransferTests : IAsyncLifetime
{
    private static readonly byte[] s_file = MakeFile(300_000);
    private readonly TestEngine _engine = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(app =>
    {
        app.MapMethods("/echo", ["POST", "PUT", "PATCH", "DELETE", "MERGE"], async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var headers = string.Join("\n", context.Request.Headers
                .Where(h => h.Key.StartsWith("x-", StringComparison.OrdinalIgnoreCase) || h.Key == "Connection")
                .Select(h => $"{h.Key.ToLowerInvariant()}={h.Value}"));
            return Results.Text($"{context.Request.Method}\n{Encoding.UTF8.GetString(body.ToArray())}\n{headers}");
        });
        app.MapGet("/encoded/{kind}", (string kind, HttpContext context) =>
        {
            var text = string.Concat(Enumerable.Repeat("squeezed text ", 500));
            using var packed = new MemoryStream();
            using (Stream z = kind == "gzip" ? new GZipStream(packed, CompressionLevel.Optimal, true) : new ZLibStream(packed, CompressionLevel.Optimal, true))
            {
                z.Write(Encoding.UTF8.GetBytes(text));
            }
            context.Response.Headers.ContentEncoding = kind;
            return Results.Bytes(packed.ToArray(), "text/plain; charset=utf-8");
        });
        app.MapGet("/accept", (HttpContext context) =>
            Results.Text("asked " + (context.Request.Headers.TryGetValue("Accept-Encoding", out var asked) ? asked.ToString() : "(none)")));
        app.MapGet("/file", () => Results.Bytes(s_file, "application/octet-stream", enableRangeProcessing: true));
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(HttpMethods.Post, "POST")]
    [InlineData(HttpMethods.Put, "PUT")]
    [InlineData(HttpMethods.Merge, "MERGE")]
    public void The_method_raw_body_and_headers_arrive_as_set(HttpMethods method, string wire)
    {
        var request = new HttpRequest(_server.At("echo"), method) { RawData = Encoding.UTF8.GetBytes("{\"a\":1}"), IsKeepAlive = false };
        request.SetHeader("X-First", "1");
        request.SetHeader("X-Second", "2");
        request.AddHeader("X-First", "again");
        request.SetHeader("x-first", "replaced");
        request.Send();

        _engine.RunUntil(() => request.IsCompleted);

        var lines = request.Response!.DataAsText.Split('\n');
        Assert.Equal(wire, lines[0]);
        Assert.Equal("{\"a\":1}", lines[1]);
        Assert.Equal(["connection=close", "x-first=replaced", "x-second=2"], lines[2..].Order(StringComparer.Ordinal));
        Assert.Equal([new("x-first", "replaced"), new("X-Second", "2")], request.Headers);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("deflate")]
    public void Encoded_bodies_arrive_decoded(string kind)
    {
        var request = new HttpRequest(_server.At($"encoded/{kind}")).Send();

        _engine.RunUntil(() => request.IsCompleted);

        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.Equal(string.Concat(Enumerable.Repeat("squeezed text ", 500)), request.Response!.DataAsText);
    }

    [Theory]
    [InlineData(null, "asked (none)")]
    [InlineData("gzip", "asked gzip")]
    [InlineData("identity", "asked identity")]
    public void A_request_asks_for_exactly_the_encoding_its_sender_set(string? accept, string seen)
    {
        var request = new HttpRequest(_server.At("accept"));
        if (accept is not null) request.SetHeader("Accept-Encoding", accept);
        request.Send();

        _engine.RunUntil(() => request.IsCompleted);

        Assert.Equal(seen, request.Response!.DataAsText);
    }

    [Fact]
    public void A_streamed_range_request_delivers_the_rest_of_the_file_in_fragments_after_its_headers()
    {
        const int from = 1000;
        var events = new List<string>();
        var received = new MemoryStream();
        var largest = 0;
        var request = new HttpRequest(_server.At("file"))
        {
            StreamFragmentSize = 1,
            OnHeadersReceived = (_, response, headers) => events.Add($"headers {response.StatusCode} {headers["Content-Range"][0]}"),
            OnStreamingData = (_, _, data, length) =>
            {
                if (events[^1] != "data") events.Add("data");
                largest = Math.Max(largest, length);
                received.Write(data, 0, length);
                return true;
            },
            Callback = (r, response) => events.Add($"done {r.State} {response!.Data.Length}"),
        };
        request.SetHeader("Range", $"bytes={from}-");
        request.Send();

        _engine.RunUntil(() => request.IsCompleted);

        Assert.Equal([$"headers 206 bytes {from}-{s_file.Length - 1}/{s_file.Length}", "data", "done Finished 0"], events);
        Assert.Equal(HttpRequest.MinStreamFragmentSize, request.StreamFragmentSize);
        Assert.InRange(largest, 1, HttpRequest.MinStreamFragmentSize);
        Assert.Equal(s_file.AsSpan(from).ToArray(), received.ToArray());
        Assert.True(request.Response!.IsStreamed);
    }

    [Fact]
    public void Every_callback_runs_on_the_main_thread_from_the_pump()
    {
        var threads = new HashSet<int>();
        var progress = new List<long>();
        var streamed = new HttpRequest(_server.At("file"))
        {
            OnHeadersReceived = (_, _, _) => threads.Add(Environment.CurrentManagedThreadId),
            OnStreamingData = (_, _, _, _) => threads.Add(Environment.CurrentManagedThreadId) | true,
            OnDownloadProgress = (_, downloaded, _) => { threads.Add(Environment.CurrentManagedThreadId); progress.Add(downloaded); },
            Callback = (_, _) => threads.Add(Environment.CurrentManagedThreadId),
        }.Send();
        var buffered = new HttpRequest(_server.At("file"), (_, _) => threads.Add(Environment.CurrentManagedThreadId)).Send();
        var awaitedOn = 0;
        _ = AwaitOnMainThread(buffered, id => awaitedOn = id);

        _engine.RunUntil(() => streamed.IsCompleted && buffered.IsCompleted && awaitedOn != 0);

        Assert.Equal([_engine.Engine.MainThreadId], threads);
        Assert.Equal(_engine.Engine.MainThreadId, awaitedOn);
        Assert.Equal(s_file.Length, progress[^1]);
        Assert.Equal(s_file, buffered.Response!.Data);
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        var request = new HttpRequest(_server.At("file")).Send();
        var host = new GameObject("host").AddComponent<Host>();
        var routine = host.StartRoutine(WaitFor(request));

        _engine.RunUntil(() => routine.IsDone);

        Assert.Equal(HttpRequestStates.Finished, host.SeenState);
    }

    private static async Task AwaitOnMainThread(HttpRequest request, Action<int> resumedOn)
    {
        await request.Completion;
        resumedOn(Environment.CurrentManagedThreadId);
    }

    private static System.Collections.IEnumerator WaitFor(HttpRequest request)
    {
        yield return request;
        Host.Current!.SeenState = request.State;
    }

    private static byte[] MakeFile(int size)
    {
        var bytes = new byte[size];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private sealed class Host : ScriptComponent
    {
        public static Host? Current;

        public HttpRequestStates SeenState;

        public override void Awake() => Current = this;
    }
}
