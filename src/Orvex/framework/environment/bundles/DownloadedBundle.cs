using System.Security.Cryptography;
using AppKit;
using BundleKit;
using Orvex.Framework.Network;

namespace Orvex.Framework;

/// <summary>Whether a bundle's download in the writable bundle folder is the file its record lists: the one rule the
/// content check and the loader builder both follow, so that the copy counted present is the copy that is read.</summary>
/// <remarks>Main thread.</remarks>
internal static class DownloadedBundle
{
    /// <summary>True when the record's file lies in the writable bundle folder at the manifest's <c>fileSize</c> (a
    /// stat, no read), or at another size with the manifest's MD5 (then the manifest's size is the wrong one). A
    /// download of another size, cut short or grown since it arrived, is damage: it is removed, one error names it and
    /// what is used instead (the shipped copy, the asset pack's, else <paramref name="otherwise"/>), and the answer is
    /// false. A record that gives no size is taken as its file is.</summary>
    /// <param name="logger">The caller's logger; <paramref name="step"/> starts the line.</param>
    internal static bool IsWhole(BundleInfo info, ILog logger, string step, string otherwise)
    {
        var size = BundleFolders.StorableFileSize(info);
        if (size < 0) return false;
        if (info.FileSize <= 0 || size == info.FileSize) return true;
        var file = BundleFolders.StorablePathOf(info);
        if (MatchesManifestMd5(info, file))
        {
            logger.WarnFormat("{0}: bundle '{1}' at {2} is {3} bytes, the manifest says {4}, but its MD5 is the manifest's: it is kept.",
                step, info.Name, file, size, info.FileSize);
            return true;
        }
        var instead = BundleFolders.ExistsInReadOnly(info) ? "the shipped copy is used"
            : FrameworkBundleUtil.ExistsInPlayAssetPack(info) ? "the asset pack's copy is used"
            : otherwise;
        var refused = TempFilePlacement.TryDelete(file);
        logger.ErrorFormat("{0}: bundle '{1}' at {2} is {3} bytes, the manifest says {4}: {5}.", step, info.Name, file, size, info.FileSize,
            refused is null ? "it is removed and " + instead : $"removing it failed ({refused.Message}); it is not read, and " + instead);
        return false;
    }

    /// <summary>True when the record gives an MD5 and <paramref name="file"/> has it: the file is the one the manifest
    /// lists, so a new download would bring the same bytes and it is never removed.</summary>
    internal static bool MatchesManifestMd5(BundleInfo info, string file)
    {
        if (string.IsNullOrEmpty(info.Md5)) return false;
        try
        {
            using var stream = File.OpenRead(file);
            return string.Equals(Convert.ToHexStringLower(MD5.HashData(stream)), info.Md5, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
