using System.Collections.Concurrent;
using System.Security.Cryptography;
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

/// <summary>A loopback game server for event uploads: checks each upload's signature, stores its events once per install
/// and event id, and answers as the test scripts it (a status and body, or an answer held back until released).</summary>
internal sealed class EventServer : IAsyncDisposable
{
    /// <summary>The default signing key of the framework, which the game server shares.</summary>
    public const string SignKey = "C8EZ2kTwjgi1MGzfs4vftDt76cL0734G";

    private readonly WebApplication _app;
    private readonly ConcurrentQueue<Answer> _answers = new();
    private readonly ConcurrentDictionary<(string UniqueId, string Uid), int> _stored = new();
    private readonly List<Upload> _uploads = new();
    private readonly object _lock = new();
    private int _inFlight;
    private int _maxInFlight;

    private EventServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>The server's base address without a trailing slash, as the "root" setting holds it.</summary>
    public string Root { get; }

    /// <summary>Uploads received so far (refused ones included), in arrival order.</summary>
    public IReadOnlyList<Upload> Uploads
    {
        get { lock (_lock) return _uploads.ToArray(); }
    }

    /// <summary>How many times each (install, event id) was stored; a stored event is never stored again.</summary>
    public IReadOnlyDictionary<(string UniqueId, string Uid), int> Stored => _stored;

    /// <summary>The most uploads that were ever open at the server at once.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>The configuration of a game whose "root" is this server.</summary>
    public string Properties => $"application.env = test\napplication.test.root = {Root}\n";

    /// <summary>Answers the next upload with <paramref name="status"/> and <paramref name="body"/> (events stored only for
    /// a status of 200 with code 1).</summary>
    public void Then(int status, string body) => _answers.Enqueue(new Answer(status, body, null));

    /// <summary>Holds the next upload's answer until the returned gate is opened.</summary>
    public TaskCompletionSource Hold(int status = 200, string body = "{\"code\":1,\"enable_ss\":1}")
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

    /// <summary>The signature the game server expects for an install id and time.</summary>
    public static string Sign(string uniqueId, long timestamp) => Md5(Md5(uniqueId + timestamp + SignKey));

    private async Task PushAsync(HttpContext context)
    {
        var open = Interlocked.Increment(ref _inFlight);
        InterlockedMax(ref _maxInFlight, open);
        try
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            var text = await reader.ReadToEndAsync();
            using var body = JsonDocument.Parse(text);
            var root = body.RootElement;
            var uniqueId = root.GetProperty("unique_id").GetString()!;
            var timestamp = root.GetProperty("timestamp").GetInt64();
            var sign = context.Request.Query["sign"].ToString();
            var signed = sign == Sign(uniqueId, timestamp);
            var events = root.GetProperty("request").GetProperty("events").EnumerateArray()
                .Select(e => new StoredEvent(e.GetProperty("uid").GetString()!, e.GetProperty("name").GetString(), e.GetProperty("unique_id").GetString()!, e.GetRawText()))
                .ToArray();
            var upload = new Upload(context.Request.QueryString.Value ?? "", sign, signed, text, events);
            lock (_lock) _uploads.Add(upload);

            if (!signed)
            {
                context.Response.StatusCode = 403;
                await context.Response.WriteAsync("{\"code\":-403}");
                return;
            }
            var answer = _answers.TryDequeue(out var scripted) ? scripted : new Answer(200, "{\"code\":1,\"enable_ss\":1}", null);
            if (answer.Gate is not null) await answer.Gate.Task.WaitAsync(TimeSpan.FromSeconds(20));
            if (answer.Status == 200 && answer.Body.Contains("\"code\":1", StringComparison.Ordinal))
            {
                foreach (var e in events) _stored.AddOrUpdate((e.UniqueId, e.Uid), 1, (_, n) => n);
            }
            context.Response.StatusCode = answer.Status;
            await context.Response.WriteAsync(answer.Body);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private static void InterlockedMax(ref int slot, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref slot)) < value && Interlocked.CompareExchange(ref slot, value, seen) != seen)
        {
        }
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(stop.Token);
        await _app.DisposeAsync();
    }

    private sealed record Answer(int Status, string Body, TaskCompletionSource? Gate);

    /// <summary>One upload as it arrived: its query, signature (and whether it was right), body and events.</summary>
    public sealed record Upload(string Query, string Sign, bool Signed, string Body, StoredEvent[] Events)
    {
        public JsonElement Json => JsonDocument.Parse(Body).RootElement;

        public string[] Uids => Events.Select(e => e.Uid).ToArray();
    }

    /// <summary>One event of an upload: its id, name, install and JSON text.</summary>
    public sealed record StoredEvent(string Uid, string? Name, string UniqueId, string Json);
}
