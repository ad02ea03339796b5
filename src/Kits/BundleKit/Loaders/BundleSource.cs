using System.IO.Compression;

namespace BundleKit;

/// <summary>Where a loader reads a bundle's bytes: a local file, a file inside a folder that plays an archive, or an entry of a zip archive.</summary>
/// <remarks>Addresses are file paths, "file:" addresses, or "jar:file://ARCHIVE!/ENTRY". A jar archive that is a
/// folder plays an install-time asset pack, whose files lie in it directly: the entry, less its "assets/assetpack/"
/// start, is read from the folder. A zip file has its entry read. An entry path with
/// "..", a backslash or a leading slash is refused, so no address reaches outside its archive or folder.</remarks>
internal sealed class BundleSource
{
    // Inside a real pack archive the pack's files sit in this folder.
    private const string PackAssetsFolder = "assets/assetpack/";

    private readonly string? _archive;
    private readonly string? _entry;

    private BundleSource(string? file, string? archive, string? entry, string label)
    {
        LocalFile = file;
        _archive = archive;
        _entry = entry;
        Label = label;
    }

    /// <summary>The plain file to read, when the bytes lie in one.</summary>
    public string? LocalFile { get; }

    /// <summary>The address, for messages.</summary>
    public string Label { get; }

    public static BundleSource Resolve(Uri uri, BundleInfo bundleInfo)
    {
        ArgumentNullException.ThrowIfNull(uri);
        var where = $"Bundle '{bundleInfo.Name}' at {uri.OriginalString}";
        if (uri.IsAbsoluteUri && uri.IsFile) return new BundleSource(uri.LocalPath, null, null, uri.LocalPath);
        if (uri.IsAbsoluteUri && uri.Scheme == "jar") return ResolveJar(uri.OriginalString, where);
        if (uri.IsAbsoluteUri && (uri.Scheme is "http" or "https" or "ftp"))
        {
            throw new BundleException($"{where}: remote addresses are not read by bundle loaders; download the file into the storable folder first.");
        }
        throw new BundleException($"{where}: not a file or jar address.");
    }

    /// <summary>Opens the bytes for reading; jar entries of zip archives come as a stream over their copied bytes.</summary>
    public Stream Open()
    {
        if (LocalFile is not null) return OpenFile(LocalFile);
        using var zip = ZipFile.OpenRead(_archive!);
        var entry = zip.GetEntry(_entry!) ?? throw new FileNotFoundException($"the archive {_archive} has no entry '{_entry}'");
        var copy = new MemoryStream(checked((int)entry.Length));
        using (var source = entry.Open()) source.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }

    private static FileStream OpenFile(string path)
    {
        // No buffering of our own: readers pull whole bundles in large reads.
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
    }

    private static BundleSource ResolveJar(string address, string where)
    {
        var body = address["jar:".Length..];
        var bang = body.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0 || !Uri.TryCreate(body[..bang], UriKind.Absolute, out var archiveUri) || !archiveUri.IsFile)
        {
            throw new BundleException($"{where}: a jar address must read jar:file://ARCHIVE!/ENTRY.");
        }
        var entry = Uri.UnescapeDataString(body[(bang + 2)..]);
        if (entry.Length == 0 || entry.StartsWith('/') || entry.Contains('\\') || entry.Contains('\0') || entry.Split('/').Any(s => s is ".." or "."))
        {
            throw new BundleException($"{where}: the entry '{entry}' is refused: it must be a relative path inside the archive.");
        }
        var archive = archiveUri.LocalPath;
        if (!Directory.Exists(archive)) return new BundleSource(null, archive, entry, address);
        var root = Path.GetFullPath(archive).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var inPack = entry.StartsWith(PackAssetsFolder, StringComparison.Ordinal) ? entry[PackAssetsFolder.Length..] : entry;
        var file = Path.GetFullPath(Path.Combine(root, inPack));
        if (!file.StartsWith(root, StringComparison.Ordinal))
        {
            throw new BundleException($"{where}: the entry '{entry}' leaves the folder {root}.");
        }
        return new BundleSource(file, null, null, address);
    }
}
