using EngineCore;

namespace BundleKit;

/// <summary>Where bundle files lie: the read-only folder shipped in the content, the storable folder in the persistent
/// data, and the store's install-time asset pack, which callers address with a "jar:" address.</summary>
/// <remarks>Every lookup takes the file name from a manifest record, which is outside input: a name that is empty,
/// rooted, "." or "..", or holds a path separator, a drive colon or a NUL is refused with an error naming the record.</remarks>
public static class BundleFolders
{
    /// <summary>The bundle folder's name inside the content folder and the persistent data folder.</summary>
    public const string FolderName = "bundles";

    /// <summary>The manifest file's name inside a bundle folder.</summary>
    public const string ManifestFilename = "manifest.json";

    /// <summary>The name of the store's install-time asset pack that carries bundles.</summary>
    public const string AssetPackName = "bundles";

    /// <summary>The read-only folder of shipped bundles, ending with a separator.</summary>
    public static string ReadOnlyDirectory => WithSeparator(Path.Combine(Require(Application.ContentPath, "content"), FolderName));

    /// <summary>The writable folder of downloaded bundles, ending with a separator.</summary>
    public static string StorableDirectory => WithSeparator(Path.Combine(Require(Application.PersistentDataPath, "persistent data"), FolderName));

    /// <summary>The shipped manifest's path.</summary>
    public static string ReadOnlyManifestPath => Path.Combine(ReadOnlyDirectory, ManifestFilename);

    /// <summary>True when a file name is a bare name that stays inside any folder it is joined to.</summary>
    public static bool IsSafeFilename(string? filename) =>
        !string.IsNullOrEmpty(filename)
        && filename != "." && filename != ".."
        && filename.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && !Path.IsPathRooted(filename)
        && filename.Trim().Length == filename.Length;

    /// <summary>Returns the record's file name, or throws when it could leave its folder.</summary>
    /// <exception cref="BundleException">The name is empty, rooted, holds a separator or is a dot name.</exception>
    public static string CheckFilename(BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(bundleInfo);
        if (!IsSafeFilename(bundleInfo.Filename))
        {
            throw new BundleException($"Bundle record '{bundleInfo.Name}': the file name '{bundleInfo.Filename}' is refused: it must be a bare file name (not empty, not rooted, no path separator, not '.' or '..').");
        }
        return bundleInfo.Filename;
    }

    /// <summary>The record's file in a folder, checked to lie directly inside it.</summary>
    public static string PathIn(string folder, BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var name = CheckFilename(bundleInfo);
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            throw new BundleException($"Bundle record '{bundleInfo.Name}': the file name '{bundleInfo.Filename}' leaves the folder {root}.");
        }
        return full;
    }

    /// <summary>The record's file in the read-only folder.</summary>
    public static string ReadOnlyPathOf(BundleInfo bundleInfo) => PathIn(ReadOnlyDirectory, bundleInfo);

    /// <summary>The record's file in the storable folder.</summary>
    public static string StorablePathOf(BundleInfo bundleInfo) => PathIn(StorableDirectory, bundleInfo);

    /// <summary>True when the record's file lies in the read-only folder.</summary>
    public static bool ExistsInReadOnly(BundleInfo bundleInfo) => File.Exists(ReadOnlyPathOf(bundleInfo));

    /// <summary>True when the record's file lies in the storable folder.</summary>
    public static bool ExistsInStorable(BundleInfo bundleInfo) => File.Exists(StorablePathOf(bundleInfo));

    /// <summary>The size in bytes of the record's file in the storable folder (a stat, no read), or -1 when it is not there.</summary>
    public static long StorableFileSize(BundleInfo bundleInfo)
    {
        var file = new FileInfo(StorablePathOf(bundleInfo));
        return file.Exists ? file.Length : -1;
    }

    private static string Require(string path, string what) =>
        string.IsNullOrEmpty(path) ? throw new InvalidOperationException($"BundleKit: the {what} folder is not known yet; create the engine first.") : path;

    private static string WithSeparator(string path) => Path.EndsInDirectorySeparator(path) ? path : path + Path.DirectorySeparatorChar;
}
