using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvex.Tests.Support;

/// <summary>A real ASP.NET Core server on 127.0.0.1 (port chosen by the system) with the routes a test maps, which
/// records every request it receives.</summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackHttpServer(WebApplication app, string root, ConcurrentQueue<ReceivedRequest> received)
    {
        _app = app;
        Root = root;
        Received = received;
    }

    /// <summary>The base address without a trailing slash, such as http://127.0.0.1:40123.</summary>
    public string Root { get; }

    /// <summary>Every request in the order it arrived, recorded before its route ran.</summary>
    public ConcurrentQueue<ReceivedRequest> Received { get; }

    /// <summary>The address of a path on this server.</summary>
    public string Url(string path) => Root + "/" + path.TrimStart('/');

    /// <summary>Starts a server with the routes given.</summary>
    public static async Task<LoopbackHttpServer> StartAsync(Action<WebApplication> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = builder.Build();
        var received = new ConcurrentQueue<ReceivedRequest>();
        app.Use(async (context, next) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            received.Enqueue(new ReceivedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString, headers, body.ToArray()));
            body.Position = 0;
            context.Request.Body = body;
            await next(context);
        });
        routes(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LoopbackHttpServer(app, address.TrimEnd('/'), received);
    }

    public async ValueTask DisposeAsync()
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
            // Stalled answers are cut off when the wait runs out.
        }
        await _app.DisposeAsync();
    }
}
