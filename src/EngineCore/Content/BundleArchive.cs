using System.IO.Compression;
using System.IO.Hashing;
using System.Text.Json;

namespace EngineCore;

/// <summary>An opened bundle archive: its checked index and bounded reads of its entries.</summary>
/// <remarks>Every size comes from the index and must match the archive, and no read goes past it, so a damaged
/// or hostile archive gives an <see cref="AssetBundleException"/> (marked damaged) rather than a crash or an unbounded
/// inflate.</remarks>
internal sealed class BundleArchive : IDisposable
{
    /// <summary>The largest index this engine reads.</summary>
    public const long MaxIndexSize = 16L * 1024 * 1024;

    /// <summary>The largest single asset this engine reads.</summary>
    public const long MaxAssetSize = 512L * 1024 * 1024;

    private readonly Lock _lock = new();
    private readonly ZipArchive _zip;
    private bool _disposed;

    private BundleArchive(string source, ZipArchive zip, BundleIndex index)
    {
        Source = source;
        _zip = zip;
        Index = index;
    }

    /// <summary>Where the archive came from, for messages.</summary>
    public string Source { get; }

    /// <summary>The checked index.</summary>
    public BundleIndex Index { get; }

    /// <summary>Opens and checks an archive on a seekable stream, which it then owns.</summary>
    public static BundleArchive Open(Stream stream, string source)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or ArgumentException)
        {
            stream.Dispose();
            throw AssetBundleException.Damaged(source, $"not a readable zip archive ({ex.Message})", ex);
        }
        try
        {
            var index = ReadIndex(zip, source);
            return new BundleArchive(source, zip, index);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>Reads one asset's bytes, checking that the entry holds exactly the size the index gives.</summary>
    public byte[] Read(BundleIndexAsset asset)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var entry = _zip.GetEntry(asset.Entry)!;
            return ReadExactly(entry, asset.Size, Source, $"asset '{asset.Name}' (entry '{asset.Entry}')");
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            _zip.Dispose();
        }
    }

    private static BundleIndex ReadIndex(ZipArchive zip, string source)
    {
        var entries = ReadEntries(zip, source);
        if (entries.Count == 0 || entries[0].FullName != BundleIndex.EntryName)
        {
            throw AssetBundleException.Damaged(source, $"the first archive entry is not the index '{BundleIndex.EntryName}'");
        }
        var indexEntry = entries[0];
        if (indexEntry.Length > MaxIndexSize)
        {
            throw AssetBundleException.Damaged(source, $"the index is {indexEntry.Length} bytes, more than the limit of {MaxIndexSize}");
        }
        var json = ReadExactly(indexEntry, indexEntry.Length, source, "the index");
        BundleIndex? index;
        try
        {
            index = JsonSerializer.Deserialize(json, BundleIndexJson.Default.BundleIndex);
        }
        catch (JsonException ex)
        {
            throw AssetBundleException.Damaged(source, $"the index is not valid JSON of this format ({ex.Message})", ex);
        }
        if (index is null)
        {
            throw AssetBundleException.Damaged(source, "the index is empty (null)");
        }
        Check(index, zip, source);
        return index;
    }

    private static void Check(BundleIndex index, ZipArchive zip, string source)
    {
        if (index.Format != BundleIndex.CurrentFormat)
        {
            // Every other check is of damage; another format is not: a fresh copy of the file is refused the same.
            throw new AssetBundleException(source, $"index format {index.Format} is not supported (this engine reads {BundleIndex.CurrentFormat})");
        }
        if (string.IsNullOrWhiteSpace(index.Name))
        {
            throw AssetBundleException.Damaged(source, "the index gives no bundle name");
        }
        if (index.Assets is null)
        {
            throw AssetBundleException.Damaged(source, "the index's asset list is null");
        }
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < index.Assets.Count; i++)
        {
            var asset = index.Assets[i];
            var where = $"index asset {i}";
            if (asset is null || string.IsNullOrEmpty(asset.Name))
            {
                throw AssetBundleException.Damaged(source, $"{where} has no name");
            }
            where = $"asset '{asset.Name}'";
            if (!names.Add(asset.Name))
            {
                throw AssetBundleException.Damaged(source, $"{where} is listed twice (names compare ignoring case)");
            }
            if (string.IsNullOrEmpty(asset.Entry) || asset.Entry == BundleIndex.EntryName)
            {
                throw AssetBundleException.Damaged(source, $"{where} names no usable archive entry ('{asset.Entry}')");
            }
            if (asset.Size < 0 || asset.Size > MaxAssetSize)
            {
                throw AssetBundleException.Damaged(source, $"{where} has size {asset.Size}, outside 0 to {MaxAssetSize}");
            }
            if (asset.Sprites is not null && (asset.IsScene || BundleSprite.SheetProblem(asset.Sprites) is not null))
            {
                throw AssetBundleException.Damaged(source, $"{where}: {(asset.IsScene ? "a scene has no sprite sheet" : BundleSprite.SheetProblem(asset.Sprites))}");
            }
            var entry = zip.GetEntry(asset.Entry)
                ?? throw AssetBundleException.Damaged(source, $"{where} names entry '{asset.Entry}', which the archive lacks");
            if (entry.Length != asset.Size)
            {
                throw AssetBundleException.Damaged(source, $"{where}: the index says {asset.Size} bytes, the archive entry '{asset.Entry}' says {entry.Length}");
            }
        }
    }

    private static IReadOnlyList<ZipArchiveEntry> ReadEntries(ZipArchive zip, string source)
    {
        try
        {
            return zip.Entries;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            throw AssetBundleException.Damaged(source, $"the archive's directory is damaged ({ex.Message})", ex);
        }
    }

    private static byte[] ReadExactly(ZipArchiveEntry entry, long size, string source, string what)
    {
        var buffer = new byte[size];
        try
        {
            using var stream = entry.Open();
            var total = 0;
            while (total < buffer.Length)
            {
                var read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0)
                {
                    throw AssetBundleException.Damaged(source, $"{what} ends after {total} of {size} bytes");
                }
                total += read;
            }
            // One byte more would mean the entry inflates past its declared size.
            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) != 0)
            {
                throw AssetBundleException.Damaged(source, $"{what} holds more than its declared {size} bytes");
            }
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or NotSupportedException)
        {
            throw AssetBundleException.Damaged(source, $"{what} is damaged ({ex.Message})", ex);
        }
        // The zip reader does not check stored entries, nor entries whose headers understate their size.
        var crc = Crc32.HashToUInt32(buffer);
        if (crc != entry.Crc32)
        {
            throw AssetBundleException.Damaged(source, $"{what} is damaged (checksum {crc:x8}, the archive says {entry.Crc32:x8})");
        }
        return buffer;
    }
}
