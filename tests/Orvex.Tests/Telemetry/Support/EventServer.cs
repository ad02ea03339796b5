using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvex.Tests.Support;

namespace Orvex.Tests.Telemetry.Support;

/// <summary>A loopback event endpoint that answers each upload as the test scripts it (any status and body, or an
/// answer held back until released), for the answers the development server never gives.</summary>
internal sealed class EventServer : IAsyncDisposable
{
    private const string Accepted = "{\"code\":1,\"enable_ss\":1}";

    private readonly ConcurrentQueue<Answer> _answers = new();
    private readonly List<Upload> _uploads = new();
    private readonly object _lock = new();

    private LoopbackHttpServer _server = null!;

    private EventServer()
    {
    }

    /// <summary>The server's base address without a trailing slash, as the "root" setting holds it.</summary>
    public string Root => _server.Root;

    /// <summary>Uploads received so far, in arrival order.</summary>
    public IReadOnlyList<Upload> Uploads
    {
        get { lock (_lock) return _uploads.ToArray(); }
    }

    /// <summary>The configuration of a game whose "root" is this server.</summary>
    public string Properties => $"application.env = test\napplication.test.root = {Root}\n";

    /// <summary>Answers the next upload with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public void Then(int status, string body) => _answers.Enqueue(new Answer(status, body, null));

    /// <summary>Holds the next upload's answer until the returned gate is opened.</summary>
    public TaskCompletionSource Hold(int status = 200, string body = Accepted)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _answers.Enqueue(new Answer(status, body, gate));
        return gate;
    }

    public static async Task<EventServer> StartAsync()
    {
        var server = new EventServer();
        server._server = await LoopbackHttpServer.StartAsync(app => app.MapPost("/Log/Event/push", (HttpContext context) => server.PushAsync(context)));
        return server;
    }

    private async Task PushAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
        using var body = JsonDocument.Parse(await reader.ReadToEndAsync());
        var events = body.RootElement.GetProperty("request").GetProperty("events").EnumerateArray()
            .Select(e => (e.GetProperty("uid").GetString()!, e.GetProperty("name").GetString()))
            .ToArray();
        lock (_lock) _uploads.Add(new Upload(events));

        var answer = _answers.TryDequeue(out var scripted) ? scripted : new Answer(200, Accepted, null);
        if (answer.Gate is not null) await answer.Gate.Task.WaitAsync(TimeSpan.FromSeconds(20));
        context.Response.StatusCode = answer.Status;
        await context.Response.WriteAsync(answer.Body);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private sealed record Answer(int Status, string Body, TaskCompletionSource? Gate);

    /// <summary>One upload as it arrived: the uid and name of each of its events.</summary>
    public sealed record Upload((string Uid, string? Name)[] Events)
    {
        public string[] Uids => Events.Select(e => e.Uid).ToArray();
    }
}
