using System.IO.Hashing;
using System.Security.Cryptography;
using BundleKit;
using EngineCore;
using LuaKit;
using Orvex.GameEditor;
using StoryKit;

namespace Orvex.BundleTool;

/// <summary>Packs the build file's folders into bundle archives (enciphered where asked) and writes the manifest.</summary>
internal sealed class BundlePacker(TextWriter progress)
{
    /// <summary>Packs every bundle into <paramref name="outputFolder"/> and returns the manifest written there.</summary>
    public BundleManifest Pack(string buildFilePath, string outputFolder, string? version, byte[]? key, byte[]? iv)
    {
        var buildFile = BuildFile.Read(buildFilePath);
        var baseFolder = Path.GetDirectoryName(Path.GetFullPath(buildFilePath))!;
        var contentVersion = version ?? buildFile.Version;
        if (string.IsNullOrWhiteSpace(contentVersion)) throw new PackException($"{buildFilePath}: no content version: give \"version\" in the file or --content-version.");
        if (buildFile.Bundles.Any(b => b.Encrypt) && (key is null || iv is null))
        {
            var names = string.Join(", ", buildFile.Bundles.Where(b => b.Encrypt).Select(b => b.Name));
            throw new PackException($"{buildFilePath}: bundles {names} are to be enciphered: give --key and --iv.");
        }
        var inputs = buildFile.Bundles.Select(b => (Bundle: b, Listing: ListFiles(b, baseFolder, buildFilePath))).ToList();
        var total = inputs.Sum(i => i.Listing.Files.Sum(f => f.Length));
        Directory.CreateDirectory(outputFolder);
        var previous = PreviousFiles(outputFolder);
        long done = 0;
        var records = new List<BundleInfo>();
        for (var i = 0; i < inputs.Count; i++)
        {
            var (bundle, (root, files)) = inputs[i];
            progress.WriteLine($"[{i + 1}/{inputs.Count}] {bundle.Name}: {files.Count} assets, {Size(files.Sum(f => f.Length))}{(bundle.EncodeLua ? ", Lua chunks tagged" : "")}{(bundle.Encrypt ? ", enciphered" : "")}");
            records.Add(PackOne(bundle, root, files, outputFolder, key, iv, read =>
            {
                done += read;
                return $"{Size(done)} of {Size(total)} ({(total == 0 ? 100 : done * 100 / total)}%)";
            }));
        }
        var manifest = new BundleManifest
        {
            BundleInfos = [.. records],
            DefaultVariant = buildFile.DefaultVariant,
            Version = contentVersion,
            ActiveVariants = buildFile.ActiveVariants ?? [],
        };
        new ManifestLoader().Save(manifest, Path.Combine(outputFolder, BundleFolders.ManifestFilename));
        RemoveStale(outputFolder, previous, manifest);
        progress.WriteLine($"Wrote {records.Count} bundles and {BundleFolders.ManifestFilename} (version {contentVersion}) to {Path.GetFullPath(outputFolder)}.");
        return manifest;
    }

    private BundleInfo PackOne(BuildBundle bundle, string root, List<FileInfo> files, string outputFolder, byte[]? key, byte[]? iv, Func<long, string> advance)
    {
        var assets = new List<(string, byte[])>(files.Count);
        var lastReport = DateTime.UtcNow;
        foreach (var file in files)
        {
            var name = AssetName(bundle, root, file);
            var bytes = File.ReadAllBytes(file.FullName);
            CheckContent(bundle, name, file, bytes);
            assets.Add((name, bundle.EncodeLua && IsLuaScript(name) ? LuaChunkCodec.Encode(bytes) : bytes));
            var line = advance(file.Length);
            if (DateTime.UtcNow - lastReport > TimeSpan.FromSeconds(1) || file == files[^1])
            {
                progress.WriteLine($"  {line}");
                lastReport = DateTime.UtcNow;
            }
        }
        var assetBytes = assets.Sum(a => (long)a.Item2.Length);
        var sheets = SpriteSheets.Resolve(bundle, root, files, file => AssetName(bundle, root, file));
        using var archive = new MemoryStream();
        try
        {
            using var counted = new ProgressStream(archive, n => progress.WriteLine($"  archive: {Size(n)} of about {Size(assetBytes)} written"));
            AssetBundleWriter.Write(counted, bundle.Name, assets, sheets);
        }
        catch (ArgumentException ex)
        {
            throw new PackException($"bundle '{bundle.Name}': {ex.Message}", ex);
        }
        var stored = archive.ToArray();
        if (bundle.Encrypt)
        {
            progress.WriteLine($"  enciphering {Size(stored.LongLength)}");
            using var cipher = new AesCtrCipher(key, iv);
            cipher.Apply(stored, 0);
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(stored).AsSpan(0, 16));
        WriteFile(Path.Combine(outputFolder, hash), stored);
        return new BundleInfo
        {
            Name = bundle.Name,
            Variant = bundle.Variant ?? string.Empty,
            Hash = hash,
            Crc = Crc32.HashToUInt32(stored),
            FileSize = stored.LongLength,
            Filename = hash,
            Encoding = bundle.Encrypt ? AesCtrStreamDecryptor.EncodingName : string.Empty,
            Published = bundle.Published,
            Dependencies = bundle.Dependencies,
            Assets = [.. assets.Select(a => a.Item1)],
            StreamedScene = assets.Any(a => a.Item1.EndsWith(".scene.json", StringComparison.OrdinalIgnoreCase)),
            UpdateType = bundle.UpdateType ?? string.Empty,
            BaseRes = bundle.BaseRes,
            Md5 = Convert.ToHexStringLower(MD5.HashData(stored)),
            Status = bundle.Status,
        };
    }

    private void WriteFile(string path, byte[] bytes)
    {
        progress.WriteLine($"  writing {Path.GetFileName(path)} ({Size(bytes.LongLength)})");
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using var counted = new ProgressStream(file, n => progress.WriteLine($"  {Size(n)} of {Size(bytes.LongLength)} written"));
        const int chunk = 4 << 20;
        for (var at = 0; at < bytes.Length; at += chunk) counted.Write(bytes.AsSpan(at, Math.Min(chunk, bytes.Length - at)));
    }

    /// <summary>Deletes the bundle files of the folder that the new manifest no longer lists: those the previous manifest
    /// listed and those named as this tool names bundles (32 hexadecimal digits). Nothing outside the folder.</summary>
    private void RemoveStale(string outputFolder, IReadOnlyCollection<string> previous, BundleManifest manifest)
    {
        var kept = new HashSet<string>(manifest.BundleInfos.Select(b => b.Filename), StringComparer.Ordinal);
        var candidates = previous
            .Where(name => name.Length > 0 && Path.GetFileName(name) == name && name is not "." and not "..")
            .Concat(Directory.EnumerateFiles(outputFolder).Select(Path.GetFileName).OfType<string>().Where(IsBundleFileName))
            .Where(name => !kept.Contains(name) && name != BundleFolders.ManifestFilename)
            .Distinct(StringComparer.Ordinal)
            .ToList();
        var removed = 0;
        foreach (var name in candidates)
        {
            var path = Path.Combine(outputFolder, name);
            if (!File.Exists(path)) continue;
            File.Delete(path);
            removed++;
        }
        if (removed > 0) progress.WriteLine($"Removed {removed} bundle file{(removed == 1 ? "" : "s")} the manifest no longer lists.");
    }

    private static bool IsBundleFileName(string name) => name.Length == 32 && name.All(char.IsAsciiHexDigitLower);

    /// <summary>The files the folder's current manifest lists; none when it has no readable manifest.</summary>
    private static List<string> PreviousFiles(string outputFolder)
    {
        var path = Path.Combine(outputFolder, BundleFolders.ManifestFilename);
        if (!File.Exists(path)) return [];
        try
        {
            return new ManifestLoader().Load(path).BundleInfos.Select(b => b.Filename ?? string.Empty).ToList();
        }
        catch (Exception ex) when (ex is BundleException or IOException or System.Text.Json.JsonException)
        {
            return [];
        }
    }

    // The story commands' assembly must be loaded for their type names to resolve.
    private static readonly Type s_storyCommands = typeof(global::Quz305.StoryExtend.StoryExtend);

    // Flowcharts and map files are read whole as the game would, so a bad one stops the pack with the reader's message.
    private static void CheckContent(BuildBundle bundle, string assetName, FileInfo file, byte[] bytes)
    {
        var isFlowchart = assetName.EndsWith(FlowchartFile.Extension, StringComparison.OrdinalIgnoreCase);
        if (!isFlowchart && !MapFiles.IsMapFile(assetName)) return;
        _ = s_storyCommands;
        var text = System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        try
        {
            if (isFlowchart) FlowchartFile.Check(text, file.FullName);
            else MapFiles.Check(text, file.FullName);
        }
        catch (Exception ex) when (ex is FlowchartFileException or MapDataException)
        {
            throw new PackException($"bundle '{bundle.Name}': {ex.Message}", ex);
        }
    }

    private static (string Root, List<FileInfo> Files) ListFiles(BuildBundle bundle, string baseFolder, string buildFilePath)
    {
        var folder = Path.GetFullPath(Path.Combine(baseFolder, bundle.Folder));
        if (!Directory.Exists(folder)) throw new PackException($"{buildFilePath}: bundle '{bundle.Name}': the folder {folder} does not exist.");
        var files = new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories)
            .OrderBy(f => f.FullName, StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0) throw new PackException($"{buildFilePath}: bundle '{bundle.Name}': the folder {folder} holds no files.");
        return (folder, files);
    }

    private static string AssetName(BuildBundle bundle, string root, FileInfo file)
    {
        var relative = Path.GetRelativePath(root, file.FullName).Replace('\\', '/');
        var prefix = (bundle.Prefix ?? string.Empty).Replace('\\', '/').Trim('/');
        return prefix.Length == 0 ? relative : $"{prefix}/{relative}";
    }

    private static bool IsLuaScript(string assetName) =>
        assetName.EndsWith(".lua.txt", StringComparison.OrdinalIgnoreCase) || assetName.EndsWith(".lua", StringComparison.OrdinalIgnoreCase);

    internal static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.0} KiB",
        _ => $"{bytes / 1024.0 / 1024.0:0.0} MiB",
    };
}
