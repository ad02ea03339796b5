using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework.Support;

/// <summary>One loopback image server for a test class: "/img/{name}" serves the PNG the test registered under that
/// name (else <see cref="AnyPng"/>, else 404), "/slow/{name}" the same after half a second, "/error.png" a 500.</summary>
public sealed class ImageRoutes : IAsyncLifetime
{
    /// <summary>PNG bytes by name, set by the tests (made on their main thread).</summary>
    public ConcurrentDictionary<string, byte[]> Images { get; } = new(StringComparer.Ordinal);

    /// <summary>The PNG every other "/img/" name gets, or null for 404.</summary>
    public byte[]? AnyPng { get; set; }

    public LoopbackHttpServer Server { get; private set; } = null!;

    /// <summary>The address of a path on the server.</summary>
    public string Url(string path) => Server.Url(path);

    /// <summary>How many requests reached a path.</summary>
    public int RequestsTo(string path) => Server.Received.Count(r => r.PathAndQuery == "/" + path.TrimStart('/'));

    public async Task InitializeAsync()
    {
        Server = await LoopbackHttpServer.StartAsync(app =>
        {
            app.MapGet("/img/{name}", (string name) => Serve(name));
            app.MapGet("/slow/{name}", async (string name) =>
            {
                await Task.Delay(500);
                return Serve(name);
            });
            app.MapGet("/error.png", () => Results.Text("the image server failed", statusCode: 500));
        });
    }

    /// <summary>Forgets the images and the received requests for the next test.</summary>
    public void Reset()
    {
        Images.Clear();
        AnyPng = null;
        Server.Received.Clear();
    }

    private IResult Serve(string name) =>
        Images.TryGetValue(name, out var png) || (png = AnyPng) is not null ? Results.Bytes(png, "image/png") : Results.NotFound();

    public Task DisposeAsync() => Server.DisposeAsync().AsTask();
}
