namespace BundleKit.Tests.Support;

/// <summary>Loads every bundle from one base address: enciphered records through the deciphering loader. Notes each request.</summary>
public sealed class FolderLoaderBuilder(Uri baseUri) : AbstractLoaderBuilder(baseUri)
{
    public List<string> Created { get; } = [];

    public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo)
    {
        Created.Add(bundleInfo.Name);
        var uri = GetAbsoluteUri(BaseUri, bundleInfo);
        return bundleInfo.IsEncrypted
            ? new CryptographBundleLoader(uri, bundleInfo, manager, new AesCtrStreamDecryptor(BundleShelf.Key, BundleShelf.Iv))
            : new FileAsyncBundleLoader(uri, bundleInfo, manager);
    }
}
