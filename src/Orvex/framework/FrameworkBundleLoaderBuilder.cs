using AppKit;
using BundleKit;
using Orvex.Framework.LuaBridge;

namespace Orvex.Framework;

/// <summary>The framework's loader builder: reads each bundle from the storable folder, else the read-only folder, else
/// the install-time asset pack, and deciphers it when its record names an encoding.</summary>
public class FrameworkBundleLoaderBuilder : AbstractLoaderBuilder
{
    private readonly ILog logger;

    /// <summary>Keeps <paramref name="baseUri"/> in the base; each bundle's own folder is worked out by <see cref="Create"/>.</summary>
    public FrameworkBundleLoaderBuilder(Uri baseUri) : base(baseUri)
    {
        logger = LogManager.GetLogger("FrameworkBundleLoaderBuilder");
    }

    /// <summary>The loader of one bundle: the deciphering loader for an enciphered record, else the plain file loader.</summary>
    /// <exception cref="BundleException">The bundle is in none of the three places, or its file name is not a bare name.</exception>
    public override BundleLoader Create(BundleManager manager, BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(bundleInfo);
        string folder;
        if (BundleFolders.ExistsInStorable(bundleInfo)) folder = BundleFolders.StorableDirectory;
        else if (BundleFolders.ExistsInReadOnly(bundleInfo)) folder = BundleFolders.ReadOnlyDirectory;
        else folder = FrameworkBundleUtil.PlayAssetPackPath(bundleInfo);
        if (folder.Length == 0)
            throw new BundleException($"Bundle '{bundleInfo.Name}': its file '{bundleInfo.Filename}' is neither in {BundleFolders.StorableDirectory}, nor in {BundleFolders.ReadOnlyDirectory}, nor in the asset pack \"bundles\".");
        var baseUri = ToBaseUri(folder);
        var uri = GetAbsoluteUri(baseUri, bundleInfo);
        if (!string.IsNullOrEmpty(bundleInfo.Encoding))
        {
            logger.DebugFormat("Load Bundle: {0} From: {1} With CryptographBundleLoader.", bundleInfo.Name, baseUri);
            return new CryptographBundleLoader(uri, bundleInfo, manager, LuaBundleLoaderBuilder.GetDecryptor());
        }
        logger.DebugFormat("Load Bundle: {0} From: {1} With FileAsyncBundleLoader.", bundleInfo.Name, baseUri);
        return new FileAsyncBundleLoader(uri, bundleInfo, manager);
    }
}
