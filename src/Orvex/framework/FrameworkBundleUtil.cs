using BundleKit;
using Sdks.AssetDelivery;

namespace Orvex.Framework;

/// <summary>Finds bundle files delivered in the store's install-time asset pack "bundles".</summary>
/// <remarks>The pack request is made once, under this class's lock with a test before and after.</remarks>
public static class FrameworkBundleUtil
{
    private const string AssetPackName = "bundles";
    private const string JarScheme = "jar:file://";

    private static readonly object locker = new();
    private static AssetPackRequest? playAssetPack;

    /// <summary>The retrieval of the asset pack "bundles", started on first use.</summary>
    public static AssetPackRequest PlayAssetPack
    {
        get
        {
            var request = Volatile.Read(ref playAssetPack);
            if (request is not null) return request;
            lock (locker)
            {
                request = playAssetPack;
                if (request is null)
                {
                    request = AssetDelivery.RetrieveAssetPackAsync(AssetPackName);
                    Volatile.Write(ref playAssetPack, request);
                }
                return request;
            }
        }
    }

    /// <summary>True when the pack holds the record's file.</summary>
    /// <exception cref="BundleException">The record's file name is not a bare file name.</exception>
    public static bool ExistsInPlayAssetPack(BundleInfo bundleInfo) => Location(bundleInfo) is not null;

    /// <summary>The base address of the pack's bundle files ("jar:file://" + the pack's path + "!/assets/assetpack/")
    /// when the pack holds the record's file, else "".</summary>
    /// <exception cref="BundleException">The record's file name is not a bare file name.</exception>
    public static string PlayAssetPackPath(BundleInfo bundleInfo) =>
        Location(bundleInfo) is { } location ? JarScheme + location.Path + AssetDelivery.ArchiveAssetsPrefix : string.Empty;

    // The file name comes from a manifest, which may come from the network: only bare names are looked up.
    private static AssetLocation? Location(BundleInfo bundleInfo) =>
        PlayAssetPack.GetAssetLocation(BundleFolders.CheckFilename(bundleInfo));

    /// <summary>Forgets the pack request, so the next use asks the store again (tests start a new engine each time).</summary>
    internal static void Reset()
    {
        lock (locker) Volatile.Write(ref playAssetPack, null);
    }
}
