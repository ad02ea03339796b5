using System.Net;
using System.Net.Security;

namespace EngineCore;

/// <summary>The engine's own HTTP plumbing: one pooled handler for ordinary requests, a private one for each request
/// that brings a certificate handler (so its check runs on every connection it uses).</summary>
internal static class WebHttp
{
    [ProcessConstant("the process's connection pool; it holds no run's values")]
    private static readonly Lazy<HttpMessageInvoker> s_shared = new(() => new HttpMessageInvoker(new ContentDecodingHandler(NewHandler(null)), disposeHandler: true));

    public static HttpMessageInvoker Shared => s_shared.Value;

    /// <summary>An unpooled invoker whose certificate check is the platform's, then the handler's.</summary>
    public static HttpMessageInvoker WithCertificateHandler(CertificateHandler handler) =>
        new(new ContentDecodingHandler(NewHandler(handler)), disposeHandler: true);

    private static SocketsHttpHandler NewHandler(CertificateHandler? certificates)
    {
        var handler = new SocketsHttpHandler
        {
            // Decoding is the outer handler's, so a request asks for no encoding its sender did not set.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(90),
            PooledConnectionLifetime = TimeSpan.FromMinutes(10),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        if (certificates is not null)
        {
            handler.PooledConnectionLifetime = TimeSpan.Zero;
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                errors == SslPolicyErrors.None && certificate is not null && certificates.ValidateCertificate(certificate.GetRawCertData());
        }
        return handler;
    }
}
