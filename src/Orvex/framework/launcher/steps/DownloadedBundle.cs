using BundleKit;

namespace Orvex.Framework;

/// <summary>Whether a bundle's download in the writable bundle folder can be taken as present by the content check.</summary>
internal static class DownloadedBundle
{
    /// <summary>True when the record's file lies in the writable bundle folder at the manifest's <c>fileSize</c> (a
    /// stat, no read). A file of another size, cut short or grown since its download, is logged and counts as missing,
    /// so the download replaces it; a record that gives no size is taken as its file is.</summary>
    internal static bool IsWhole(BundleInfo info)
    {
        var size = BundleFolders.StorableFileSize(info);
        if (size < 0) return false;
        if (info.FileSize <= 0 || size == info.FileSize) return true;
        FrameworkLauncher.logger.ErrorFormat("CheckUpdate: bundle '{0}' at {1} is {2} bytes, the manifest says {3}: it is downloaded again.",
            info.Name, BundleFolders.StorablePathOf(info), size, info.FileSize);
        return false;
    }
}
