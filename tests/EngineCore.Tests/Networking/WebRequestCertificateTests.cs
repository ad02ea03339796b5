using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using EngineCore.Tests.Support;
using Microsoft.AspNetCore.Builder;

namespace EngineCore.Tests.Networking;

/// <summary>Server certificates get the platform's normal validation, and a certificate handler cannot loosen it.</summary>
public sealed class WebRequestCertificateTests : IAsyncLifetime
{
    private readonly TestEngine _engine = new(0.02);
    private readonly X509Certificate2 _certificate = SelfSigned();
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

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private sealed class AcceptAll : CertificateHandler
    {
        public volatile bool Asked;

        protected internal override bool ValidateCertificate(byte[] certificateData) => Asked = true;
    }
}
