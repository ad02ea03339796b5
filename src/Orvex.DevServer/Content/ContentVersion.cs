using BundleKit;

namespace Orvex.DevServer.Content;

/// <summary>One version folder as read: its answer settings, its manifest (when it has one) and its bundle files.</summary>
internal sealed class ContentVersion
{
    /// <summary>The mirror entry that stands for the server's own base address.</summary>
    public const string BasePlaceholder = "{base}";

    public ContentVersion(string name, string folder, VersionFile settings, BundleManifest? manifest)
    {
        Name = name;
        Folder = folder;
        Settings = settings;
        Manifest = manifest;
    }

    /// <summary>The version's folder name, which the answer gives as the content version.</summary>
    public string Name { get; }

    /// <summary>The version folder's full path.</summary>
    public string Folder { get; }

    /// <summary>The answer settings from "version.json" (defaults when the file is absent).</summary>
    public VersionFile Settings { get; }

    /// <summary>The version's manifest from "manifest.json", or null when the folder has none.</summary>
    public BundleManifest? Manifest { get; }

    /// <summary>The mirror list with the placeholder replaced by the address the client reached us on.</summary>
    public List<string> MirrorsFor(string baseAddress) =>
        Settings.Mirrors.Select(m => m.Replace(BasePlaceholder, baseAddress, StringComparison.Ordinal)).ToList();

    /// <summary>The full path of a bundle file the manifest lists, or null when it lists no such file.</summary>
    /// <remarks>The name must already be a bare file name; the path is checked to stay in the folder all the same.</remarks>
    public string? BundlePath(string filename)
    {
        if (Manifest is null || !BundleFolders.IsSafeFilename(filename)) return null;
        if (!Manifest.BundleInfos.Any(b => string.Equals(b.Filename, filename, StringComparison.Ordinal))) return null;
        var root = Path.GetFullPath(Folder);
        var full = Path.GetFullPath(Path.Combine(root, filename));
        return string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal) && File.Exists(full)
            ? full
            : null;
    }
}
