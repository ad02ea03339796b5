using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;

namespace HttpKit.Tests;

/// <summary>Server certificates get the platform's normal validation.</summary>
public sealed class CertificateTests : IAsyncLifetime
{
    private readonly TestEngine _engine = new();
    private readonly X509Certificate2 _certificate = LoopbackServer.SelfSignedCertificate();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(app => app.MapGet("/", () => "secret"), _certificate);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _certificate.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_server_whose_certificate_the_platform_does_not_trust_is_refused()
    {
        var request = new HttpRequest(_server.Root).Send();

        _engine.RunUntil(() => request.IsCompleted);

        Assert.Equal(HttpRequestStates.Error, request.State);
        Assert.Contains(Chain(request.Exception), e => e is AuthenticationException);
        Assert.Null(request.Response);
    }

    private static IEnumerable<Exception> Chain(Exception? e)
    {
        for (; e is not null; e = e.InnerException) yield return e;
    }
}
