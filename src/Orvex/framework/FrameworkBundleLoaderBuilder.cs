using AppKit;
using BundleKit;
using EngineCore;
using Orvex.Framework.LuaBridge;

namespace Orvex.Framework;

/// <summary>The framework's loader builder: reads each bundle from the storable folder, else the read-only folder, else
/// the install-time asset pack, and deciphers it when its record names an encoding. A download is read only when the
/// content check would count it (<see cref="DownloadedBundle.IsWhole"/>); one found damaged is removed, so that the next
/// content check downloads it again, unless it has the manifest's MD5.</summary>
public class FrameworkBundleLoaderBuilder : AbstractLoaderBuilder, IDamagedBundleHandler
{
    private readonly ILog logger;

    // Bundles whose damaged download this builder removed.
    private readonly HashSet<string> removed = new(StringComparer.OrdinalIgnoreCase);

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
        if (DownloadedBundle.IsWhole(bundleInfo, logger, "Load Bundle", "the next update check downloads it again")) folder = BundleFolders.StorableDirectory;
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

    /// <summary>True when this builder removed the named bundle's damaged download from the storable folder.</summary>
    internal bool HasRemoved(string bundleName) => removed.Contains(bundleName);

    // Only a download is removed: a shipped file or the asset pack's would be damaged again at every start, and so
    // would a download with the manifest's MD5, which a new download would bring again byte for byte.
    void IDamagedBundleHandler.OnBundleDamaged(BundleInfo bundleInfo, Uri uri, AssetBundleException damage)
    {
        var file = uri.IsFile ? Path.GetFullPath(uri.LocalPath) : null;
        if (file is null || !string.Equals(file, BundleFolders.StorablePathOf(bundleInfo), StringComparison.Ordinal))
        {
            logger.ErrorFormat("Bundle '{0}' at {1} is damaged: {2}; it ships with the game, so it is left in place.", bundleInfo.Name, uri.OriginalString, damage.Problem);
            return;
        }
        if (DownloadedBundle.MatchesManifestMd5(bundleInfo, file))
        {
            logger.ErrorFormat("Bundle '{0}' at {1} is damaged: {2}; it has the manifest's MD5, so a new download would be the same file: it is kept.",
                bundleInfo.Name, file, damage.Problem);
            return;
        }
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.ErrorFormat("Bundle '{0}' at {1} is damaged: {2}; removing it failed ({3}).", bundleInfo.Name, file, damage.Problem, ex.Message);
            return;
        }
        removed.Add(bundleInfo.Name);
        logger.ErrorFormat("Bundle '{0}' at {1} is damaged: {2}; the file is removed and the next update check downloads it again.", bundleInfo.Name, file, damage.Problem);
    }
}
