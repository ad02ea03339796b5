using System.Security.Cryptography;
using System.Text;
using AppKit;
using EngineCore;

namespace Orvex.Framework;

/// <summary>The remote loader's file cache: one PNG per address in the persistent data folder's "ImageCache/",
/// named by the SHA-256 of the address, written whole or not at all, and trimmed to a size cap, oldest use first.</summary>
/// <remarks>Main thread only.</remarks>
internal static class RemoteImageFiles
{
    /// <summary>The setting that caps the folder's size, in mebibytes.</summary>
    internal const string CapSetting = "orvex.remote_loader.disk_cache_mb";

    /// <summary>The cap when the setting is unset.</summary>
    internal const long DefaultCapMegabytes = 64;

    private const string Extension = ".txt";
    private const string TempExtension = ".tmp";

    private static readonly ILog logger = LogManager.GetLogger("RemoteLoader");

    /// <summary>The folder, made when missing.</summary>
    public static string Folder
    {
        get
        {
            var folder = Application.PersistentDataPath + "/ImageCache/";
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    /// <summary>The cache file of an address: 64 lower-case hexadecimal digits of its SHA-256 and ".txt".</summary>
    public static string PathOf(string address) =>
        Folder + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(address))) + Extension;

    /// <summary>Writes the file through a temporary file and one rename, so a crash never leaves it torn; then trims the folder.</summary>
    public static void Write(string path, byte[] png)
    {
        var temp = path + TempExtension;
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.Warn($"Load Image: the cache file {path} could not be written; the image stays in memory only.", ex);
            TryDelete(temp);
            return;
        }
        Trim(path);
    }

    /// <summary>Marks the file as just used, so the trim keeps it longest.</summary>
    public static void Touch(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.Warn($"Load Image: the cache file {path} could not be marked as used.", ex);
        }
    }

    /// <summary>Deletes a file that would not decode, so the next load fetches the address again.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.Warn($"Load Image: the cache file {path} could not be deleted.", ex);
        }
    }

    /// <summary>The cap in bytes: the setting, or the default when unset or not a positive whole number.</summary>
    public static long CapBytes => RemoteLoaderSettings.PositiveWholeNumber(CapSetting, DefaultCapMegabytes, "mebibytes") << 20;

    // Oldest use first, never the file just written; left-over temporary files of an interrupted write go too.
    private static void Trim(string keep)
    {
        var folder = new DirectoryInfo(Folder);
        foreach (var temp in folder.EnumerateFiles("*" + TempExtension)) TryDelete(temp.FullName);
        var files = folder.EnumerateFiles("*" + Extension).ToList();
        var total = files.Sum(f => f.Length);
        var cap = CapBytes;
        if (total <= cap) return;
        var keepFull = Path.GetFullPath(keep);
        foreach (var file in files.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= cap) break;
            if (file.FullName == keepFull) continue;
            TryDelete(file.FullName);
            total -= file.Length;
        }
    }
}
