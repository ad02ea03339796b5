namespace EngineCore;

/// <summary>An extra check of a server's certificate, on top of the platform's normal validation, which always runs first.</summary>
/// <remarks>A certificate the platform rejects is refused whatever this handler says; the handler can only refuse more.
/// <see cref="ValidateCertificate"/> runs on a worker thread during the handshake.</remarks>
public class CertificateHandler : IDisposable
{
    /// <summary>Called with the DER bytes of a certificate the platform accepted; false refuses the connection.</summary>
    protected internal virtual bool ValidateCertificate(byte[] certificateData) => true;

    /// <summary>Releases the handler; the base keeps nothing to release.</summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
