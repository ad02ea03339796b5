using System.Runtime.InteropServices;

namespace Orvex.Benchmarks.Content;

/// <summary>The system's OpenSSL (libcrypto) AES-128-CTR, the baseline the deciphering loader is measured against.</summary>
/// <remarks>Fails loudly when libcrypto cannot be loaded, so a missing baseline never times nothing.</remarks>
internal sealed unsafe class OpenSslAesCtr : IDisposable
{
    private const string Library = "libcrypto.so.3";
    private readonly IntPtr _context;

    public OpenSslAesCtr(ReadOnlySpan<byte> key, ReadOnlySpan<byte> iv)
    {
        if (!NativeLibrary.TryLoad(Library, out _))
            throw new InvalidOperationException($"{Library} (OpenSSL 3) is missing: the deciphering baseline cannot run. Install libssl3.");
        _context = EVP_CIPHER_CTX_new();
        fixed (byte* k = key)
        fixed (byte* v = iv)
            if (_context == IntPtr.Zero || EVP_DecryptInit_ex(_context, EVP_aes_128_ctr(), IntPtr.Zero, k, v) != 1)
                throw new InvalidOperationException("OpenSSL refused AES-128-CTR.");
    }

    /// <summary>Deciphers <paramref name="data"/> in place, continuing the stream.</summary>
    public void Apply(Span<byte> data)
    {
        fixed (byte* p = data)
        {
            int written;
            if (EVP_DecryptUpdate(_context, p, &written, p, data.Length) != 1 || written != data.Length)
                throw new InvalidOperationException("OpenSSL AES-128-CTR failed.");
        }
    }

    public void Dispose() => EVP_CIPHER_CTX_free(_context);

    [DllImport(Library)] private static extern IntPtr EVP_CIPHER_CTX_new();
    [DllImport(Library)] private static extern void EVP_CIPHER_CTX_free(IntPtr context);
    [DllImport(Library)] private static extern IntPtr EVP_aes_128_ctr();
    [DllImport(Library)] private static extern int EVP_DecryptInit_ex(IntPtr context, IntPtr cipher, IntPtr engine, byte* key, byte* iv);
    [DllImport(Library)] private static extern int EVP_DecryptUpdate(IntPtr context, byte* output, int* written, byte* input, int length);
}
