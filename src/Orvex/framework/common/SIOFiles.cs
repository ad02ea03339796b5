namespace Orvex.Framework.Platforms;

/// <summary>Whole-file reads and writes of the storage folders; a write never leaves a half-written file behind.</summary>
internal static class SIOFiles
{
    /// <summary>The whole file, or null when there is no file at the path.</summary>
    public static byte[]? Read(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Writes the bytes to a temporary file beside the target, flushes it to disk and renames it over the target.</summary>
    /// <remarks>A crash during the save leaves the previous file or the new one, never a truncated one. The folder must
    /// exist; on any failure the temporary file is removed and the target is untouched.</remarks>
    public static void Write(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data, nameof(data));
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException($"Cannot save the file {full}: a folder of that name is there.");
        var temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Deletes the file; true when there was one.</summary>
    public static bool Delete(string path)
    {
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
