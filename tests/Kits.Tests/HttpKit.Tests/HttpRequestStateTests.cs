using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace HttpKit.Tests;

/// <summary>Every final state a request can reach, against real loopback peers.</summary>
public sealed class HttpRequestStateTests : IAsyncLifetime
{
    private readonly TestEngine _engine = new();
    private readonly TaskCompletionSource _stallReached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(app =>
    {
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"answer {code}", statusCode: code));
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

    [Theory]
    [InlineData(200, "OK")]
    [InlineData(500, "Internal Server Error")]
    public void An_answer_of_any_status_is_Finished(int code, string message)
    {
        HttpResponse? delivered = null;
        var calls = 0;
        var request = new HttpRequest(_server.At($"status/{code}"), (_, r) => { calls++; delivered = r; }).Send();

        _engine.RunUntil(() => request.IsCompleted);

        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.Equal(1, calls);
        Assert.Same(request.Response, delivered);
        Assert.Equal(code, delivered!.StatusCode);
        Assert.Equal(message, delivered.Message);
        Assert.Equal($"answer {code}", delivered.DataAsText);
        Assert.StartsWith("text/plain", delivered.GetFirstHeaderValue("content-type"));
        Assert.Null(request.Exception);
    }

    [Fact]
    public void A_refused_connection_is_Error_with_the_exception()
    {
        var request = new HttpRequest(new Uri($"http://127.0.0.1:{Unreachable.RefusedPort()}/")).Send();

        _engine.RunUntil(() => request.IsCompleted);

        Assert.Equal(HttpRequestStates.Error, request.State);
        Assert.IsType<HttpRequestException>(request.Exception);
        Assert.Null(request.Response);
    }

    [Fact]
    public void A_connection_that_never_completes_is_ConnectionTimedOut()
    {
        using var listener = new Unreachable.StalledListener();
        var request = new HttpRequest(new Uri($"http://127.0.0.1:{listener.Port}/"))
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(300),
            Timeout = TimeSpan.FromSeconds(30),
        }.Send();

        _engine.RunUntil(() => request.IsCompleted);

        Assert.Equal(HttpRequestStates.ConnectionTimedOut, request.State);
        Assert.IsType<ConnectTimeoutException>(request.Exception);
    }

    [Fact]
    public void A_stalled_answer_is_TimedOut()
    {
        var request = new HttpRequest(_server.At("stall")) { Timeout = TimeSpan.FromMilliseconds(300) }.Send();

        _engine.RunUntil(() => request.IsCompleted);

        Assert.Equal(HttpRequestStates.TimedOut, request.State);
        Assert.IsType<TimeoutException>(request.Exception);
        Assert.Null(request.Response);
    }

    [Fact]
    public void An_aborted_request_completes_once_as_Aborted()
    {
        var calls = new List<HttpRequestStates>();
        var request = new HttpRequest(_server.At("stall"), (r, _) => calls.Add(r.State)).Send();
        _engine.RunUntil(() => _stallReached.Task.IsCompleted);

        request.Abort();
        _engine.RunUntil(() => request.IsCompleted);
        request.Abort();
        _engine.Engine.RunFrames(3);

        Assert.Equal([HttpRequestStates.Aborted], calls);
        Assert.Null(request.Exception);
    }

    [Fact]
    public void States_run_from_Initial_through_Queued_to_Finished_and_a_request_is_sent_once()
    {
        var request = new HttpRequest(_server.At("status/204"));
        Assert.Equal(HttpRequestStates.Initial, request.State);

        request.Send();
        Assert.InRange(request.State, HttpRequestStates.Queued, HttpRequestStates.Processing);

        _engine.RunUntil(() => request.IsCompleted);
        Assert.Equal(HttpRequestStates.Finished, request.State);
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    public void An_address_that_does_not_parse_is_raised_at_once(string url)
    {
        var error = Assert.Throws<UriFormatException>(() => new HttpRequest(url));
        Assert.Contains(url, error.Message);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///tmp/file")]
    public void An_address_of_another_scheme_is_a_failed_request(string url)
    {
        var fromText = new HttpRequest(url);
        var fromUri = new HttpRequest(new Uri(url));
        var called = 0;
        fromText.Callback = (_, response) => { if (response is null) called++; };
        fromText.Send();
        fromUri.Send();

        _engine.RunUntil(() => fromText.IsCompleted && fromUri.IsCompleted);

        Assert.Equal((HttpRequestStates.Error, HttpRequestStates.Error), (fromText.State, fromUri.State));
        Assert.Equal(1, called);
        Assert.IsType<NotSupportedException>(fromText.Exception);
        Assert.Contains("is not an http or https address", fromText.Exception!.Message);
    }
}
