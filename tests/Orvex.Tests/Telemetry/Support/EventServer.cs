using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvex.Tests.Telemetry.Support;

/// <summary>A loopback event endpoint that answers each upload as the test scripts it (any status and body, or an
/// answer held back until released), for the answers the development server never gives.</summary>
internal sealed class EventServer : IAsyncDisposable
{
    private const string Accepted = "{\"code\":1,\"enable_ss\":1}";

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<Answer> _answers = new();
    private readonly List<Upload> _uploads = new();
    private readonly object _lock = new();

    private EventServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>The server's base address without a trailing slash, as the "root" setting holds it.</summary>
    public string Root { get; }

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
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        EventServer? server = null;
        app.MapPost("/Log/Event/push", (HttpContext context) => server!.PushAsync(context));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        server = new EventServer(app, address.TrimEnd('/'));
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

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    private sealed record Answer(int Status, string Body, TaskCompletionSource? Gate);

    /// <summary>One upload as it arrived: the uid and name of each of its events.</summary>
    public sealed record Upload((string Uid, string? Name)[] Events)
    {
        public string[] Uids => Events.Select(e => e.Uid).ToArray();
    }
}
