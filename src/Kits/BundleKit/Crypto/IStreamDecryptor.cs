namespace BundleKit;

/// <summary>Turns an enciphered stream into a stream of its plain bytes.</summary>
/// <remarks>Implementations are shared (one per process); each call makes its own state, so calls may run on any thread.</remarks>
public interface IStreamDecryptor
{
    /// <summary>A read-only stream of <paramref name="input"/>'s plain bytes; disposing it disposes the input.</summary>
    Stream Decrypt(Stream input);
}
