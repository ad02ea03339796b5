using System.Security.Cryptography.X509Certificates;
using EngineCore.Tests.Support;
using Microsoft.AspNetCore.Builder;

namespace EngineCore.Tests.Networking;

/// <summary>Server certificates get the platform's normal validation, and a certificate handler cannot loosen it.</summary>
public sealed class WebRequestCertificateTests : IAsyncLifetime
{
    private readonly TestEngine _engine = new(0.02);
    private readonly X509Certificate2 _certificate = LoopbackServer.SelfSignedCertificate();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync() => _server = await LoopbackServer.StartAsync(app => app.MapGet("/", () => "secret"), _certificate);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _certificate.Dispose();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_untrusted_certificate_is_refused_even_when_a_handler_would_accept_it(bool withHandler)
    {
        var handler = new AcceptAll();
        using var request = WebRequest.Get(_server.Root.ToString());
        if (withHandler) request.CertificateHandler = handler;
        var operation = request.SendWebRequest();

        _engine.Engine.WaitFor(() => operation.IsDone, 10);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Unable to complete SSL connection", request.Error);
        Assert.False(handler.Asked);
    }

    private sealed class AcceptAll : CertificateHandler
    {
        public volatile bool Asked;

        protected internal override bool ValidateCertificate(byte[] certificateData) => Asked = true;
    }
}
