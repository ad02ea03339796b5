namespace BundleKit;

/// <summary>The stream decryptor for bundles enciphered with AES-128 in counter mode, no padding, from a key and an initialisation vector.</summary>
public sealed class AesCtrStreamDecryptor : IStreamDecryptor
{
    /// <summary>The cipher name the bundle tool writes into a record's encoding.</summary>
    public const string EncodingName = "aes-128-ctr";

    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <summary>Keeps copies of the 16-byte key and the 16-byte initialisation vector.</summary>
    /// <exception cref="ArgumentException">The key or the vector is not 16 bytes.</exception>
    public AesCtrStreamDecryptor(byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        // Checks both lengths with the cipher's own messages.
        using (new AesCtrCipher(key, iv))
        {
        }
        _key = [.. key];
        _iv = [.. iv];
    }

    public Stream Decrypt(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return new AesCtrStream(input, new AesCtrCipher(_key, _iv));
    }
}
