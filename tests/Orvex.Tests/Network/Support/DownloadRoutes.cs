using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network.Support;

/// <summary>One loopback file server for a test class, with the answers the downloader is tested against.</summary>
public sealed class DownloadRoutes : IAsyncLifetime
{
    /// <summary>The bytes every file route serves: 40,000 bytes, more than two streamed fragments.</summary>
    public static readonly byte[] Payload = MakePayload(40_000);

    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoopbackHttpServer Server { get; private set; } = null!;

    /// <summary>The address of a path on the server.</summary>
    public string Url(string path) => Server.Url(path);

    /// <summary>Lets "gated" send the rest of its body.</summary>
    public void OpenGate() => _gate.TrySetResult();

    public async Task InitializeAsync()
    {
        Server = await LoopbackHttpServer.StartAsync(app =>
        {
            app.MapGet("/files/{name}", () => Results.Bytes(Payload, "application/octet-stream"));
            // Half the body, then nothing more until the test opens the gate.
            app.MapGet("/gated", async context =>
            {
                context.Response.ContentLength = Payload.Length;
                await context.Response.Body.WriteAsync(Payload.AsMemory(0, 20_000));
                await context.Response.Body.FlushAsync();
                await _gate.Task.WaitAsync(TimeSpan.FromSeconds(20));
                await context.Response.Body.WriteAsync(Payload.AsMemory(20_000));
            });
            app.MapGet("/missing", async context =>
            {
                context.Response.StatusCode = 404;
                context.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = "Gone Fishing";
                await context.Response.WriteAsync("no such bundle");
            });
            app.MapGet("/not-modified", context =>
            {
                context.Response.StatusCode = 304;
                return Task.CompletedTask;
            });
            // A range answer whose total differs from the part's length.
            app.MapGet("/range", async context =>
            {
                context.Response.StatusCode = 206;
                context.Response.Headers.ContentRange = "bytes 0-999/5000";
                context.Response.ContentLength = 1000;
                await context.Response.Body.WriteAsync(Payload.AsMemory(0, 1000));
            });
            // Chunked: no length announced.
            app.MapGet("/unsized", async context =>
            {
                await context.Response.Body.WriteAsync(Payload.AsMemory(0, 3000));
                await context.Response.Body.FlushAsync();
                await context.Response.Body.WriteAsync(Payload.AsMemory(3000, 3000));
            });
            // Announces the whole payload, sends part of it, then drops the connection.
            app.MapGet("/cut", async context =>
            {
                context.Response.ContentLength = Payload.Length;
                await context.Response.Body.WriteAsync(Payload.AsMemory(0, 20_000));
                await context.Response.Body.FlushAsync();
                context.Abort();
            });
            app.MapGet("/stall", async context =>
            {
                try
                {
                    await Task.Delay(Timeout.Infinite, context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
            });
        });
    }

    public async Task DisposeAsync()
    {
        _gate.TrySetResult();
        await Server.DisposeAsync();
    }

    private static byte[] MakePayload(int length)
    {
        var data = new byte[length];
        new Random(7).NextBytes(data);
        return data;
    }
}
