using EngineCore;

namespace BundleKit.Tests.Support;

/// <summary>Loads every bundle from one base address: enciphered records through the deciphering loader. Notes each
/// request and each damaged file the manager reports.</summary>
public sealed class FolderLoaderBuilder(Uri baseUri) : AbstractLoaderBuilder(baseUri), IDamagedBundleHandler
{
    public List<string> Created { get; } = [];

    public List<(string Bundle, AssetBundleException Damage)> Damaged { get; } = [];

    public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo)
    {
        Created.Add(bundleInfo.Name);
        var uri = GetAbsoluteUri(BaseUri, bundleInfo);
        return bundleInfo.IsEncrypted
            ? new CryptographBundleLoader(uri, bundleInfo, manager, new AesCtrStreamDecryptor(BundleShelf.Key, BundleShelf.Iv))
            : new FileAsyncBundleLoader(uri, bundleInfo, manager);
    }

    public void OnBundleDamaged(BundleInfo bundleInfo, Uri uri, AssetBundleException damage) => Damaged.Add((bundleInfo.Name, damage));
}
