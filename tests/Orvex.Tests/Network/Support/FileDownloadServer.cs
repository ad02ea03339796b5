using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvex.DevServer;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network.Support;

/// <summary>The development server on 127.0.0.1 with one bundle for a test class's file downloads, and a loopback
/// route that compresses whenever the client accepts gzip.</summary>
public sealed class FileDownloadServer : IAsyncLifetime
{
    /// <summary>The bundle's bytes: 300,000 random bytes, several engine chunks.</summary>
    public static readonly byte[] Payload = RandomNumberGenerator.GetBytes(300_000);

    /// <summary>The bundle's MD5 in lower-case hexadecimal.</summary>
    public static readonly string PayloadMd5 = Convert.ToHexStringLower(MD5.HashData(Payload));

    private VersionsFolder _versions = null!;

    public DevServerHost Host { get; private set; } = null!;

    public LoopbackHttpServer Loopback { get; private set; } = null!;

    /// <summary>The bundle's address.</summary>
    public string BundleUrl => Host.Root + "/bundles/big.bundle";

    /// <summary>An address the server answers with 404.</summary>
    public string MissingUrl => Host.Root + "/bundles/missing.bundle";

    /// <summary>The "Range" headers the bundle route received, in order.</summary>
    public IReadOnlyList<(string? Range, int Status)> Ranges =>
        Host.Journal.Of(DevServerRoute.Bundles).Select(r => (r.Range, r.StatusCode)).ToList();

    public async Task InitializeAsync()
    {
        _versions = new VersionsFolder("{}", ("big", Payload));
        Host = await DevServerHost.StartAsync(new DevServerOptions { ContentDirectory = _versions.Path });
        Loopback = await LoopbackHttpServer.StartAsync(app => app.MapGet("/compressing", async context =>
        {
            if (context.Request.Headers.AcceptEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase))
            {
                context.Response.Headers.ContentEncoding = "gzip";
                await using var gzip = new GZipStream(context.Response.Body, CompressionLevel.Fastest, leaveOpen: true);
                await gzip.WriteAsync(Payload);
                return;
            }
            context.Response.ContentLength = Payload.Length;
            await context.Response.Body.WriteAsync(Payload);
        }));
    }

    /// <summary>Sound routes and an empty journal for the next test.</summary>
    public void Reset()
    {
        Host.Faults.ClearAll();
        Host.Journal.Clear();
    }

    public async Task DisposeAsync()
    {
        await Loopback.DisposeAsync();
        await Host.DisposeAsync();
        _versions.Dispose();
    }
}
