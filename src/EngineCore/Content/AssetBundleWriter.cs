using System.IO.Compression;
using System.Text.Json;

namespace EngineCore;

/// <summary>Writes bundle archives in the format <see cref="AssetBundle"/> reads; used by the bundle tool and tests.</summary>
public static class AssetBundleWriter
{
    // Fixed entry times make the same input give the same bytes, so bundle hashes only change with content.
    private static readonly DateTimeOffset s_entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    [ProcessConstant("a fixed table of the file kinds stored without compression")]
    private static readonly HashSet<string> s_storedExtensions =
        new([".png", ".jpg", ".jpeg", ".gz", ".zip", ".ogg", ".mp3"], StringComparer.OrdinalIgnoreCase);

    /// <summary>Writes one bundle named <paramref name="bundleName"/> holding the assets, in the order given, to the stream.</summary>
    /// <remarks>The stream is left open. Names ending in ".scene.json" become the bundle's scenes.</remarks>
    /// <exception cref="ArgumentException">A name is empty or repeats (ignoring case), or an asset is too large.</exception>
    public static void Write(Stream output, string bundleName, IEnumerable<(string assetName, byte[] bytes)> assets) =>
        Write(output, bundleName, assets, null);

    /// <summary>Writes one bundle whose texture assets named in <paramref name="spriteSheets"/> (by asset name,
    /// ignoring case) carry those sprites, for <see cref="AssetBundle.LoadAssetWithSubAssets{T}"/>.</summary>
    /// <exception cref="ArgumentException">As the other overload; also a sheet for an asset the list lacks or a scene,
    /// an empty sheet, or a sprite without a name, with a repeated name or without a positive size.</exception>
    public static void Write(Stream output, string bundleName, IEnumerable<(string assetName, byte[] bytes)> assets,
        IReadOnlyDictionary<string, IReadOnlyList<BundleSprite>>? spriteSheets)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(assets);
        if (string.IsNullOrWhiteSpace(bundleName))
        {
            throw new ArgumentException("A bundle needs a name.", nameof(bundleName));
        }
        var list = assets.ToList();
        var index = new BundleIndex { Format = BundleIndex.CurrentFormat, Name = bundleName, Assets = AddSprites(Describe(list), spriteSheets) };
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleIndex.EntryName, JsonSerializer.SerializeToUtf8Bytes(index, BundleIndexJson.Default.BundleIndex), CompressionLevel.Optimal);
        for (var i = 0; i < list.Count; i++)
        {
            var level = s_storedExtensions.Contains(Path.GetExtension(list[i].assetName))
                ? CompressionLevel.NoCompression
                : CompressionLevel.Optimal;
            WriteEntry(zip, index.Assets[i].Entry, list[i].bytes, level);
        }
    }

    private static List<BundleIndexAsset> Describe(List<(string assetName, byte[] bytes)> assets)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var rows = new List<BundleIndexAsset>(assets.Count);
        for (var i = 0; i < assets.Count; i++)
        {
            var (name, bytes) = assets[i];
            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException($"Asset {i} has no name.", nameof(assets));
            }
            if (bytes is null)
            {
                throw new ArgumentException($"Asset '{name}' has no bytes.", nameof(assets));
            }
            if (bytes.LongLength > BundleArchive.MaxAssetSize)
            {
                throw new ArgumentException($"Asset '{name}' is {bytes.LongLength} bytes, more than the limit of {BundleArchive.MaxAssetSize}.", nameof(assets));
            }
            if (!names.Add(name))
            {
                throw new ArgumentException($"Asset '{name}' is given twice (names compare ignoring case).", nameof(assets));
            }
            rows.Add(new BundleIndexAsset { Name = name, Entry = $"a/{i}", Size = bytes.LongLength });
        }
        return rows;
    }

    private static List<BundleIndexAsset> AddSprites(List<BundleIndexAsset> rows, IReadOnlyDictionary<string, IReadOnlyList<BundleSprite>>? spriteSheets)
    {
        if (spriteSheets is null || spriteSheets.Count == 0) return rows;
        foreach (var (assetName, sheet) in spriteSheets)
        {
            var i = rows.FindIndex(r => string.Equals(r.Name, assetName, StringComparison.OrdinalIgnoreCase));
            if (i < 0) throw new ArgumentException($"A sprite sheet is given for '{assetName}', which is not among the assets.", nameof(spriteSheets));
            if (rows[i].IsScene) throw new ArgumentException($"A sprite sheet is given for the scene '{assetName}'.", nameof(spriteSheets));
            if (BundleSprite.SheetProblem(sheet ?? []) is { } problem) throw new ArgumentException($"Asset '{assetName}': {problem}.", nameof(spriteSheets));
            rows[i] = rows[i] with { Sprites = [.. sheet!] };
        }
        return rows;
    }

    private static void WriteEntry(ZipArchive zip, string entryName, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(entryName, level);
        entry.LastWriteTime = s_entryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
