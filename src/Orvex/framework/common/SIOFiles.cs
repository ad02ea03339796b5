using Orvex.Framework.Commmon;

namespace Orvex.Framework.Platforms;

/// <summary>Whole-file reads and writes of the storage folders, and the check that keeps names inside their folder; a
/// write never leaves a half-written file behind.</summary>
internal static class SIOFiles
{
    /// <summary>The whole file, or null when there is no file at the path.</summary>
    public static byte[]? Read(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>The ending of a target's temporary file: one name per target, so an interrupted save leaves at most
    /// one behind, which the target's next save replaces.</summary>
    public const string TemporarySuffix = ".saving";

    /// <summary>Writes the bytes to the target's temporary file beside it, flushes it to disk and renames it over the target.</summary>
    /// <remarks>A crash during the save leaves the previous file or the new one, never a truncated one. The folder must
    /// exist; on any failure the temporary file is removed and the target is untouched. Temporary files of earlier
    /// interrupted saves of the target are cleared.</remarks>
    public static void Write(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data, nameof(data));
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException($"Cannot save the file {full}: a folder of that name is there.");
        var temp = full + TemporarySuffix;
        try
        {
            // Made anew, never opened through whatever stands at its name (a link would take the bytes elsewhere).
            TryDelete(temp);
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
        ClearRandomTemporaries(full);
    }

    /// <summary>The path of <paramref name="name"/> in <paramref name="folder"/> (folder + name, as given), refusing a
    /// name that leads outside the folder or is the folder itself.</summary>
    /// <exception cref="ArgumentException">The name leads outside the folder; the message names it.</exception>
    public static string Inside(string folder, string name, string parameter, bool allowFolder = false)
    {
        ArgumentNullException.ThrowIfNull(name, parameter);
        var path = folder + name;
        if (!ResolvedPaths.IsInside(folder, path, allowFolder))
            throw new ArgumentException($"The name \"{name}\" leads outside the storage folder {folder}.", parameter);
        return path;
    }

    // Saves before one name per target used random ones ("name.1a2b3c4d.tmp"); an interrupted one stayed for ever.
    private static void ClearRandomTemporaries(string full)
    {
        var folder = Path.GetDirectoryName(full);
        if (folder is null) return;
        var prefix = Path.GetFileName(full) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*.tmp"))
            {
                var name = Path.GetFileName(file);
                if (name.Length == prefix.Length + 12 && name.StartsWith(prefix, StringComparison.Ordinal)
                    && name.AsSpan(prefix.Length, 8).IndexOfAnyExcept("0123456789abcdef") < 0)
                    TryDelete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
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
