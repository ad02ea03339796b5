using EngineCore;

namespace BundleKit;

/// <summary>Loads an enciphered bundle: a worker thread reads and deciphers the whole file, the main thread opens the archive.</summary>
public sealed class CryptographBundleLoader(Uri uri, BundleInfo bundleInfo, BundleManager manager, IStreamDecryptor decryptor)
    : BundleLoader(uri, bundleInfo, manager)
{
    private readonly IStreamDecryptor _decryptor = decryptor ?? throw new ArgumentNullException(nameof(decryptor));

    /// <summary>The decryptor the bundle is deciphered with.</summary>
    public IStreamDecryptor Decryptor => _decryptor;

    private protected override void Start(BundleSource source, ProgressResult<float, AssetBundle> result) =>
        BundlePump.RunThen(
            () => Decipher(source),
            (plain, error) => Finish(result, error, () => AssetBundle.LoadFromMemory(plain!, source.Label)));

    private byte[] Decipher(BundleSource source)
    {
        using var plain = _decryptor.Decrypt(source.Open());
        if (plain.CanSeek)
        {
            var bytes = new byte[checked((int)(plain.Length - plain.Position))];
            plain.ReadExactly(bytes);
            return bytes;
        }
        using var copy = new MemoryStream();
        plain.CopyTo(copy);
        return copy.ToArray();
    }
}
